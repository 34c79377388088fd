using Harbor.Engine.Content;
using Harbor.Engine.Core;
using Harbor.Engine.Rendering;
using Harbor.Engine.UI;
using Harbor.Lua;
using Managers;

// The engine's own types the game's scripts reach through the binding (under harbor.<Name>): scene
// objects and their components, the UI widgets scripts read and wire, loaded assets, and the root with
// its resource manager. Members Lua cannot carry (vectors, colours, generic lookups) are left out.
[assembly: LuaExportType(typeof(EngineObject))]
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(UIRect))]
[assembly: LuaExportType(typeof(UIBehaviour))]
[assembly: LuaExportType(typeof(Graphic))]
[assembly: LuaExportType(typeof(MaskableGraphic))]
[assembly: LuaExportType(typeof(Image))]
[assembly: LuaExportType(typeof(RawImage))]
[assembly: LuaExportType(typeof(Text))]
[assembly: LuaExportType(typeof(Selectable))]
[assembly: LuaExportType(typeof(Button))]
[assembly: LuaExportType(typeof(Toggle))]
[assembly: LuaExportType(typeof(Slider))]
[assembly: LuaExportType(typeof(UIEvent))]
[assembly: LuaExportType(typeof(TextAsset))]
[assembly: LuaExportType(typeof(Texture))]
[assembly: LuaExportType(typeof(Texture2D))]
[assembly: LuaExportType(typeof(Sprite))]
[assembly: LuaExportType(typeof(GameCenter))]
[assembly: LuaExportType(typeof(ResManager))]
[assembly: LuaExportType(typeof(GameNode))]
