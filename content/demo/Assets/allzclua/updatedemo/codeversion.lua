-- Which content version this code belongs to. An update replaces this module, so after a relaunch the
-- update screen can tell whether it runs the downloaded code or the package's.
return {
    version = 1,
    note = "This screen runs the code that came with the package.",
}
