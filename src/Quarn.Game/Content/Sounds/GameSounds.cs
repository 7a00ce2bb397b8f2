using Quarn.Engine;
using Quarn.Engine.Audio;

namespace Quarn.Game.Content.Sounds;

/// <summary>
/// The game's sound effects, made by the program and played by name: <c>GameSounds.Play(GameSounds.Pickup)</c>
/// plays through the app's interface sound source (heard everywhere, as interface sounds are);
/// <see cref="PlayOn"/> plays through a given source (a car's, heard from where it is). Each clip is
/// made once, on first use, and shared: clips never change.
/// </summary>
public static class GameSounds
{
    public const string Click = "click";
    public const string CoinCount = "coin_count";
    public const string Pickup = "pickup";
    public const string Coin = "coin";
    public const string Goal = "goal";
    public const string Basket = "basket";
    public const string Fireworks = "fireworks";
    public const string Crash = "crash";
    public const string Buy = "buy";
    public const string Reward = "reward";

    private const int Rate = Synth.SampleRate;

    private static readonly float[] Bright = { 1f, 0f, 0.35f, 0f, 0.12f };
    private static readonly float[] Square = { 1f, 0f, 0.33f, 0f, 0.2f, 0f, 0.14f };
    private static readonly float[] Brass = { 1f, 0.7f, 0.5f, 0.35f, 0.2f, 0.1f };
    private static readonly float[] Whistle = { 1f };

    private static readonly Dictionary<string, Lazy<AudioClip>> Clips = new(StringComparer.Ordinal)
    {
        [Click] = new(static () => Synth.Click(Click)),
        [CoinCount] = new(static () => Make(CoinCount, 0.09f, static b => b.Note(0, 0.02f, 2093f, 0.28f, Bright, 0.001f, 0.06f))),
        [Coin] = new(static () => Make(Coin, 0.4f, static b =>
        {
            b.Note(0, 0.06f, 1319f, 0.3f, Bright, 0.002f, 0.05f);
            b.Note(0.07f, 0.08f, 1976f, 0.3f, Bright, 0.002f, 0.25f);
        })),
        [Pickup] = new(static () => Make(Pickup, 0.45f, static b =>
        {
            float[] notes = { 659f, 831f, 988f, 1319f };
            for (int i = 0; i < notes.Length; i++) b.Note(i * 0.055f, 0.05f, notes[i], 0.24f, Square, 0.002f, 0.08f);
        })),
        [Goal] = new(static () => Make(Goal, 1.8f, static b =>
        {
            float[] fanfare = { 523f, 659f, 784f, 1047f };
            for (int i = 0; i < fanfare.Length; i++) b.Note(i * 0.12f, i == 3 ? 0.7f : 0.1f, fanfare[i], 0.22f, Brass, 0.01f, 0.3f, vibrato: 0.006f);
            b.Note(0.36f, 0.7f, 659f, 0.12f, Brass, 0.01f, 0.3f);
            b.Note(0.36f, 0.7f, 784f, 0.12f, Brass, 0.01f, 0.3f);
            b.Noise(0.05f, 1.7f, 0.22f, 0.35f, 1.6f, seed: 21, attack: 0.3f); // the crowd
        })),
        [Basket] = new(static () => Make(Basket, 0.8f, static b =>
        {
            b.Noise(0, 0.28f, 0.3f, 0.8f, 6f, seed: 31, attack: 0.12f); // the swish through the net
            b.Note(0.26f, 0.05f, 1568f, 0.22f, Bright, 0.002f, 0.4f);
            b.Note(0.34f, 0.05f, 2349f, 0.18f, Bright, 0.002f, 0.4f);
        })),
        [Fireworks] = new(static () => Make(Fireworks, 2.2f, static b =>
        {
            b.Note(0, 0.55f, 2200f, 0.08f, Whistle, 0.05f, 0.05f, glideFromHz: 700f); // the rocket going up
            b.Noise(0.6f, 0.5f, 0.7f, 0.1f, 7f, seed: 41);                            // the bang
            for (int i = 0; i < 14; i++) b.Noise(0.75f + i * 0.09f + (i % 3) * 0.02f, 0.04f, 0.25f, 1f, 50f, seed: 50 + i); // the crackle
        })),
        [Crash] = new(static () => Make(Crash, 0.35f, static b =>
        {
            b.Noise(0, 0.3f, 0.6f, 0.2f, 14f, seed: 61);
            b.Kick(0, 0.4f);
        })),
        [Buy] = new(static () => Make(Buy, 0.6f, static b =>
        {
            b.Note(0, 0.08f, 784f, 0.22f, Bright, 0.002f, 0.1f);
            b.Note(0.09f, 0.08f, 1047f, 0.22f, Bright, 0.002f, 0.1f);
            b.Note(0.18f, 0.2f, 1568f, 0.22f, Bright, 0.002f, 0.3f);
        })),
        [Reward] = new(static () => Make(Reward, 1.2f, static b =>
        {
            float[] run = { 1047f, 1319f, 1568f, 2093f, 1568f, 2093f };
            for (int i = 0; i < run.Length; i++) b.Note(i * 0.08f, 0.06f, run[i], 0.2f, Bright, 0.002f, i == run.Length - 1 ? 0.6f : 0.1f);
        })),
    };

    /// <summary>Every sound's name.</summary>
    public static IReadOnlyCollection<string> Names => Clips.Keys;

    /// <summary>The clip of a sound; null, with an error line, for a name the game does not have.</summary>
    public static AudioClip? Get(string name)
    {
        if (Clips.TryGetValue(name, out var clip)) return clip.Value;
        App.CurrentOrNull?.Log.Error("No sound named " + name);
        return null;
    }

    /// <summary>Plays a sound through the current app's interface source.</summary>
    public static void Play(string name, float volume = 1f) => InterfaceSource(App.Current).PlayOneShot(Get(name), volume);

    /// <summary>Plays a sound through <paramref name="source"/> (a car's or an object's).</summary>
    public static void PlayOn(AudioSource? source, string name, float volume = 1f) => source?.PlayOneShot(Get(name), volume);

    /// <summary>The app's source of interface sounds: one object kept across scene loads, made on first use.</summary>
    private static AudioSource InterfaceSource(App app)
    {
        var holder = app.Singleton(static () => new SourceHolder());
        if (holder.Source.IsAlive()) return holder.Source!;
        var go = new GameObject("InterfaceSounds", app.Scenes.ActiveScene);
        GameObject.DontDestroyOnLoad(go);
        holder.Source = go.AddComponent<AudioSource>();
        holder.Source.Volume = 0.8f;
        return holder.Source;
    }

    private sealed class SourceHolder
    {
        public AudioSource? Source;
    }

    private static AudioClip Make(string name, float seconds, Action<SampleBuffer> write)
    {
        var buffer = new SampleBuffer(seconds, Rate);
        write(buffer);
        return new AudioClip(name, buffer.Finish(), Rate);
    }
}
