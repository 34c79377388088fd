-- What this version of the content shows of itself. An update replaces this module.
return {
    version = 2,
    label = "Tide Match 1.1 Festival",
    -- The festival banner on the main screen; the festival card backs come with this version's images.
    festival = true,
}
