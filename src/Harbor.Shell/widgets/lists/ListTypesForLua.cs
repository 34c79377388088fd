using Harbor.Lua;

// The list widgets scripts reach with their own members (after utableview.getcomponent/getitemcomponent).
[assembly: LuaExportType(typeof(TableView))]
[assembly: LuaExportType(typeof(TableItem))]
