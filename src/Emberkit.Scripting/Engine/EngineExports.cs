using Emberkit.Engine.Platform;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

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
[assembly: ScriptExport(typeof(Graphic))]
[assembly: ScriptExport(typeof(Image))]
[assembly: ScriptExport(typeof(Label))]
[assembly: ScriptExport(typeof(RawImage))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.Canvas))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.CanvasGroup))]
[assembly: ScriptExport(typeof(ImageMode))]
[assembly: ScriptExport(typeof(FillShape))]

// UI controls.
[assembly: ScriptExport(typeof(InteractiveControl))]
[assembly: ScriptExport(typeof(Button))]
[assembly: ScriptExport(typeof(Toggle))]
[assembly: ScriptExport(typeof(ToggleSet))]
[assembly: ScriptExport(typeof(Slider))]
[assembly: ScriptExport(typeof(Dropdown))]
[assembly: ScriptExport(typeof(InputField))]
[assembly: ScriptExport(typeof(ScrollRect))]
[assembly: ScriptExport(typeof(Emberkit.Engine.UI.UIEvent))]
