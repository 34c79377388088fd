using Harbor.Lua;

// The root's local notifications, so the scripts can register reminders with their handle
// (harbor.GameCenter.mIns.m_LocalNotification); the facade notificationmgr stays out of Lua.
[assembly: LuaExportType(typeof(LocalNotification))]
