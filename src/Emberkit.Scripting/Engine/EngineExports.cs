using Emberkit.Engine.Platform;
using Emberkit.Engine.Scenes;
using Emberkit.Engine.UI;
using Emberkit.Scripting;

// Engine types scripts use directly. Generic members are reached through the string-typed helpers in
// SceneObjectScripting instead.
[assembly: ScriptExport(typeof(SceneObject), Exclude = ["AddComponent", "GetComponent", "TryGetComponent", "GetComponents",
    "GetComponentInChildren", "GetComponentsInChildren", "GetComponentInParent", "SelfAndDescendants", "Host"])]
[assembly: ScriptExport(typeof(Component), Exclude = ["GetComponent", "AddComponent", "GetComponentInChildren", "GetComponentInParent",
    "GetComponents", "GetComponentsInChildren", "Host"])]
[assembly: ScriptExport(typeof(Behaviour), Exclude = ["StartTask", "StopTask", "StopAllTasks", "RunAfter", "RunRepeating", "CancelRuns"])]
[assembly: ScriptExport(typeof(Transform), Exclude = [".ctor", "Children", "LocalToWorld", "WorldToLocal"])]
[assembly: ScriptExport(typeof(RectangleTransform), Exclude = [".ctor", "CornersInLocal", "CornersInWorld"])]
[assembly: ScriptExport(typeof(PlatformCode))]
[assembly: ScriptExport(typeof(SystemLanguage))]

// UI graphics scripts set up and change at run time.
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Graphic))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Image))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Label))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.RawImage))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Canvas))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.CanvasGroup))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.ImageType))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.FillMethod))]

// UI controls.
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Selectable))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Button))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Toggle))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.ToggleGroup))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Slider))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Dropdown))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.InputField))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.ScrollRect))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.UIEvent))]
