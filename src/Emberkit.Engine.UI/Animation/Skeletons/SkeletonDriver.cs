namespace Emberkit.Engine.Animation.Skeletons;

/// <summary>What the scene and UI skeleton components share: the posed skeleton and its animation state.</summary>
internal sealed class SkeletonDriver
{
    public SkeletonData? Data { get; private set; }
    public Skeleton? Skeleton { get; private set; }
    public AnimationState? State { get; private set; }

    public void Load(SkeletonData? data)
    {
        if (ReferenceEquals(Data, data)) return;
        State?.ClearTracks();
        Data = data;
        Skeleton = data is null ? null : new Skeleton(data);
        State = data is null ? null : new AnimationState(data);
    }

    /// <summary>Advances the animations and poses the skeleton from the setup pose.</summary>
    public void Step(double seconds)
    {
        if (Skeleton is null || State is null) return;
        State.Update(seconds);
        Pose();
    }

    public void Pose()
    {
        if (Skeleton is null || State is null) return;
        Skeleton.SetToSetupPose();
        State.Apply(Skeleton);
        Skeleton.UpdateWorldTransform();
    }

    public void StartIfIdle(string? animation, bool loop)
    {
        if (State is null || string.IsNullOrEmpty(animation) || State.GetCurrent(0) is not null) return;
        State.SetAnimation(0, animation, loop);
        Pose();
    }
}
