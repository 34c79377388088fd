-- Which content version this code belongs to. An update replaces this module, so after a relaunch the
-- update screen can tell whether it runs the downloaded code or the package's.
return {
    version = 2,
    note = "This screen runs the downloaded code of version 2.",
}
