namespace Emberkit.Engine.Core;

/// <summary>
/// Which per-frame steps a behaviour type really overrides, read from its generated component table, so
/// that idle behaviours cost nothing in the frame loop. A class without a table gets every step.
/// </summary>
internal readonly record struct BehaviourHooks(bool Update, bool AfterUpdate, bool FixedStep)
{
    public static BehaviourHooks For(Type type)
    {
        var steps = ComponentCatalog.For(type)?.Steps ?? FrameSteps.All;
        return new BehaviourHooks((steps & FrameSteps.Update) != 0, (steps & FrameSteps.AfterUpdate) != 0, (steps & FrameSteps.FixedStep) != 0);
    }
}
