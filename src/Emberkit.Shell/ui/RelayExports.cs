using Emberkit.Engine.Animation.Keyframes;
using Emberkit.Engine.Animation.Skeletons;
using Emberkit.Engine.Tweening;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

// What the input relays hand to script functions: the event data of pointer, drag and navigation events.
[assembly: ScriptExport(typeof(UIEventData))]
[assembly: ScriptExport(typeof(PointerData))]
[assembly: ScriptExport(typeof(NavigationData))]
[assembly: ScriptExport(typeof(PointerButton))]
[assembly: ScriptExport(typeof(MoveDirection))]
[assembly: ScriptExport(typeof(UIEventKind))]

// Tweens, animators and skeletons, which the tween and animation helpers extend.
[assembly: ScriptExport(typeof(Tween))]
[assembly: ScriptExport(typeof(KeyframeAnimator))]
[assembly: ScriptExport(typeof(SkeletonUIGraphic))]
[assembly: ScriptExport(typeof(SkeletonPlayer))]
[assembly: ScriptExport(typeof(AnimationState))]
[assembly: ScriptExport(typeof(SkeletonAnimation))]
