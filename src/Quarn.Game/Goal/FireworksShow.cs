using System.Collections;
using Quarn.Engine;
using Quarn.Engine.Audio;

namespace Quarn.Game.Goal;

/// <summary>
/// The fireworks of a goal or a basket: its sound, then its firework objects switched on for a
/// while and off again. A show started while another runs plays alongside it; the earlier one
/// still switches the fireworks off at its own time.
/// </summary>
public abstract class FireworksShow : Component
{
    private AudioSource? _audioSource;

    /// <summary>The firework effects, inactive while idle.</summary>
    public GameObject[] Fireworks { get; set; } = Array.Empty<GameObject>();

    /// <summary>How long the fireworks burn (a shared wait object).</summary>
    private protected abstract WaitSeconds ShowTime { get; }

    protected override void Start() => _audioSource = GetComponent<AudioSource>();

    public void StartFireworks() => StartRoutine(FireworksRoutine());

    private IEnumerator FireworksRoutine()
    {
        (_audioSource ??= GetComponent<AudioSource>())?.Play();
        ToggleFireworks(true);
        yield return ShowTime;
        ToggleFireworks(false);
    }

    private void ToggleFireworks(bool vis)
    {
        foreach (var f in Fireworks)
            if (f.IsAlive()) f.SetActive(vis);
    }
}
