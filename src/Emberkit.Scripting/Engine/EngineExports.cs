using Emberkit.Engine.Platform;
using Emberkit.Engine.Scenes;
using Emberkit.Engine.UI;
using Emberkit.Scripting;

// Engine types scripts use directly. Generic members are reached through the string-typed helpers in
// SceneObjectScripting instead.
[assembly: ScriptExport(typeof(SceneObject), Exclude = ["AttachComponent", "FirstComponent", "TryFirstComponent", "AllComponents",
    "FirstComponentBelow", "AllComponentsBelow", "FirstComponentAbove", "SelfAndDescendants", "Host"])]
[assembly: ScriptExport(typeof(Component), Exclude = ["FirstComponent", "AttachComponent", "FirstComponentBelow", "FirstComponentAbove",
    "AllComponents", "AllComponentsBelow", "Host"])]
[assembly: ScriptExport(typeof(Behaviour), Exclude = ["StartTask", "StopTask", "StopAllTasks", "RunAfter", "RunRepeating", "CancelRuns"])]
[assembly: ScriptExport(typeof(Transform), Exclude = [".ctor", "Children", "LocalToWorld", "WorldToLocal"])]
[assembly: ScriptExport(typeof(RectangleTransform), Exclude = [".ctor", "CornersInLocal", "CornersInWorld"])]
[assembly: ScriptExport(typeof(PlatformCode))]
[assembly: ScriptExport(typeof(SystemLanguage))]
[assembly: ScriptExport(typeof(Emberkit.Engine.Input.Key))]

// UI graphics scripts set up and change at run time.
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Graphic))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Image))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Label))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.RawImage))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Canvas))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.CanvasGroup))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.ImageMode))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.FillShape))]

// UI controls.
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.InteractiveControl))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Button))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Toggle))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.ToggleSet))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Slider))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Dropdown))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.InputField))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.ScrollRect))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.UIEvent))]
