-- What this version of the content shows of itself. An update replaces this module.
return {
    version = 1,
    label = "Tide Match 1.0",
    -- The festival banner and card backs come with a later version.
    festival = false,
}
