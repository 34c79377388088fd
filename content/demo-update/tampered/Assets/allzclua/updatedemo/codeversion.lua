-- Stands for code someone changed on the way: it claims to be version 2, but it is not the code that was
-- signed, so the shell must never run it.
updatedemo_tampered_ran = true
return {
    version = 2,
    note = "TAMPERED CODE IS RUNNING: this must never happen.",
}
