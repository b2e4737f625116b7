namespace Emberkit.Engine.Tweening;

/// <summary>
/// A tween of one value read and written through a getter and a setter: the start value is read when the
/// first pass begins (after the delay), then every frame the eased value between start and end is written.
/// </summary>
public sealed class ValueTween<T> : Tween where T : struct
{
    private readonly Func<T> _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, double, T> _lerp;
    private readonly Func<T, T, T> _add;
    private readonly Func<T, T, T>? _adjustEnd;
    private readonly T _endSetting;

    /// <summary>A tween of one value from what <paramref name="getter"/> reads at its start to <paramref name="endValue"/>.</summary>
    /// <param name="getter">Reads the value's current state.</param>
    /// <param name="setter">Writes each step's value.</param>
    /// <param name="endValue">The value at the end (or the change, for relative tweens).</param>
    /// <param name="duration">Length in seconds.</param>
    /// <param name="lerp">Interpolation that must not clamp its fraction (eases may overshoot).</param>
    /// <param name="add">Sum of two values, for relative tweens.</param>
    /// <param name="adjustEnd">Optional: turns (start, end) into the end actually used (shortest-way rotations).</param>
    public ValueTween(Func<T> getter, Action<T> setter, T endValue, double duration,
        Func<T, T, double, T> lerp, Func<T, T, T> add, Func<T, T, T>? adjustEnd = null) : base(duration)
    {
        _getter = getter ?? throw new ArgumentNullException(nameof(getter));
        _setter = setter ?? throw new ArgumentNullException(nameof(setter));
        _lerp = lerp;
        _add = add;
        _adjustEnd = adjustEnd;
        _endSetting = endValue;
        EndValue = endValue;
    }

    /// <summary>The value read when the first pass began; the default value until then.</summary>
    public T StartValue { get; private set; }

    /// <summary>The end value in use (after a relative end was added to the start).</summary>
    public T EndValue { get; private set; }

    /// <summary>The value written last.</summary>
    public T Value { get; private set; }

    private protected override void Begin()
    {
        StartValue = _getter();
        var end = IsRelative ? _add(StartValue, _endSetting) : _endSetting;
        EndValue = _adjustEnd is null ? end : _adjustEnd(StartValue, end);
    }

    private protected override void Render(double previous, double position)
    {
        PassAt(position, out long pass, out double local);
        double u = Duration <= 0 ? 1 : local / Duration;
        if (!IsForwardPass(pass)) u = 1 - u;
        Value = _lerp(StartValue, EndValue, EaseCurves.Evaluate(Ease, u, Overshoot));
        _setter(Value);
    }
}
