namespace Quarn.Engine.Tween;

/// <summary>Easing curves: progress 0..1 in, eased progress out.</summary>
public static class Ease
{
    public static float Linear(float p) => p;

    /// <summary>Fast start, gentle stop: 1 - (1 - p)^3.</summary>
    public static float OutCubic(float p)
    {
        float q = 1f - p;
        return 1f - q * q * q;
    }
}

/// <summary>
/// Keyed tweens of single floats, advanced on the app's frame with game time. Starting a tween
/// under a key that is still running replaces the running one: the old one makes no further
/// steps. Each step calls back with the current value; the last step gives exactly the end value.
/// </summary>
public sealed class TweenSystem : IAppSystem
{
    private sealed class Running
    {
        public required string Key;
        public float From, To, Duration, Elapsed;
        public required Func<float, float> Ease;
        public required Action<float> OnStep;
        public Action? OnComplete;
        public Component? Owner;
        public bool Dead;
    }

    private readonly Dictionary<string, Running> _byKey = new(StringComparer.Ordinal);
    private readonly List<Running> _running = new();
    private readonly List<Running> _stepping = new();

    /// <summary>The app's tween system, added to its frame on first use.</summary>
    public static TweenSystem For(App app) => app.SystemSingleton(static _ => new TweenSystem());

    public int Count => _byKey.Count;
    public bool IsRunning(string key) => _byKey.ContainsKey(key);

    /// <summary>
    /// Tweens a float from <paramref name="from"/> to <paramref name="to"/> over <paramref name="duration"/>
    /// seconds, calling <paramref name="onStep"/> with the value on every frame. With an
    /// <paramref name="owner"/>, the tween ends silently when the owner is destroyed.
    /// </summary>
    public void Start(string key, float from, float to, float duration, Action<float> onStep,
        Func<float, float>? ease = null, Action? onComplete = null, Component? owner = null)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(onStep);
        Kill(key);
        var t = new Running
        {
            Key = key, From = from, To = to, Duration = MathF.Max(0f, duration),
            Ease = ease ?? Quarn.Engine.Tween.Ease.OutCubic, OnStep = onStep, OnComplete = onComplete, Owner = owner,
        };
        _byKey[key] = t;
        _running.Add(t);
    }

    /// <summary>Stops the tween under <paramref name="key"/> where it is; returns whether one ran.</summary>
    public bool Kill(string key)
    {
        if (!_byKey.Remove(key, out var old)) return false;
        old.Dead = true;
        return true;
    }

    void IAppSystem.Update(App app) => Advance(app.Clock.DeltaTime, app.Log);

    internal void Advance(float dt, Log log)
    {
        _stepping.Clear();
        _stepping.AddRange(_running);
        foreach (var t in _stepping)
        {
            if (t.Dead) continue;
            if (t.Owner is not null && t.Owner.IsDestroyed) { Finish(t); continue; }
            t.Elapsed += dt;
            float p = t.Duration <= 0f ? 1f : Math.Clamp(t.Elapsed / t.Duration, 0f, 1f);
            float value = p >= 1f ? t.To : t.From + (t.To - t.From) * t.Ease(p);
            try { t.OnStep(value); }
            catch (Exception e) { log.Error($"Tween '{t.Key}' step threw {e.GetType().Name}: {e.Message}"); }
            if (p >= 1f && !t.Dead)
            {
                Finish(t);
                try { t.OnComplete?.Invoke(); }
                catch (Exception e) { log.Error($"Tween '{t.Key}' completion threw {e.GetType().Name}: {e.Message}"); }
            }
        }
        _running.RemoveAll(static t => t.Dead);
    }

    private void Finish(Running t)
    {
        t.Dead = true;
        if (_byKey.TryGetValue(t.Key, out var current) && current == t) _byKey.Remove(t.Key);
    }
}

/// <summary>The tween calls as game code makes them, on the current app.</summary>
public static class Tweens
{
    /// <summary>Starts (or replaces) the keyed tween of a float with cubic ease-out unless told otherwise.</summary>
    public static void Float(string key, float from, float to, float duration, Action<float> onStep,
        Func<float, float>? ease = null, Action? onComplete = null, Component? owner = null) =>
        TweenSystem.For(App.Current).Start(key, from, to, duration, onStep, ease, onComplete, owner);

    public static bool Kill(string key) => TweenSystem.For(App.Current).Kill(key);
    public static bool IsRunning(string key) => TweenSystem.For(App.Current).IsRunning(key);
}
