namespace Corvane.Engine;

/// <summary>A mixer bus. Its volume in dB is its exposed parameter's value plus the current snapshot's offset.</summary>
public sealed class AudioMixerGroup
{
    public string name { get; }
    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        audioMixer = mixer; this.name = name; this.parent = parent;
    }

    /// <summary>Volume in dB of this group alone.</summary>
    public float VolumeDb() => audioMixer.GroupVolumeDb(this);

    /// <summary>Linear gain through this group and its parents.</summary>
    public float EffectiveLinearVolume()
    {
        float db = 0f;
        for (var g = this; g != null; g = g.parent) db += g.VolumeDb();
        return AudioMixer.DbToLinear(db);
    }
}

/// <summary>A stored mix: a dB offset per group, blended to by <see cref="TransitionTo"/>.</summary>
public sealed class AudioMixerSnapshot
{
    internal readonly Dictionary<AudioMixerGroup, float> offsets = new();
    public string name { get; }
    public AudioMixer audioMixer { get; }

    internal AudioMixerSnapshot(AudioMixer mixer, string name) { audioMixer = mixer; this.name = name; }

    public AudioMixerSnapshot Set(AudioMixerGroup group, float db) { offsets[group] = AudioMixer.ClampDb(db); return this; }
    public float OffsetOf(AudioMixerGroup g) => offsets.TryGetValue(g, out var v) ? v : 0f;

    /// <summary>Blends the mixer to this snapshot over <paramref name="seconds"/> of real time.</summary>
    public void TransitionTo(float seconds) => audioMixer.TransitionTo(this, seconds);
}

/// <summary>
/// Groups, exposed volume parameters (in dB, -80 .. 20) and snapshots. Transitions follow real time and are
/// evaluated when read, so they work while the game is paused and without a host.
/// </summary>
public sealed class AudioMixer
{
    public const float MinDb = -80f, MaxDb = 20f;

    readonly Dictionary<string, AudioMixerGroup> groups = new();
    readonly Dictionary<string, AudioMixerSnapshot> snapshots = new();
    readonly Dictionary<string, (AudioMixerGroup group, float value, float defaultValue)> exposed = new();
    AudioMixerSnapshot? from, to;
    float transitionStart, transitionLength;

    public string name { get; }
    public AudioMixerGroup master { get; }

    public AudioMixer(string name = "Master")
    {
        this.name = name;
        master = new AudioMixerGroup(this, "Master", null);
        groups["Master"] = master;
    }

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        if (groups.TryGetValue(groupName, out var g)) return g;
        g = new AudioMixerGroup(this, groupName, parent ?? master);
        groups[groupName] = g;
        return g;
    }

    public AudioMixerGroup? FindGroup(string groupName) => groups.TryGetValue(groupName, out var g) ? g : null;
    public IEnumerable<AudioMixerGroup> Groups => groups.Values;

    public void ExposeVolume(string parameter, AudioMixerGroup group, float defaultDb = 0f)
        => exposed[parameter] = (group, ClampDb(defaultDb), ClampDb(defaultDb));

    public AudioMixerSnapshot AddSnapshot(string snapName)
    {
        if (!snapshots.TryGetValue(snapName, out var s)) snapshots[snapName] = s = new AudioMixerSnapshot(this, snapName);
        return s;
    }

    public AudioMixerSnapshot? FindSnapshot(string snapName) => snapshots.TryGetValue(snapName, out var s) ? s : null;

    /// <summary>Sets an exposed parameter; false (and nothing changes) for an unknown name or a non-finite value.</summary>
    public bool SetFloat(string parameter, float value)
    {
        if (!exposed.TryGetValue(parameter, out var e) || !float.IsFinite(value)) return false;
        exposed[parameter] = (e.group, ClampDb(value), e.defaultValue);
        return true;
    }

    public bool GetFloat(string parameter, out float value)
    {
        value = 0f;
        if (!exposed.TryGetValue(parameter, out var e)) return false;
        value = e.value;
        return true;
    }

    /// <summary>Returns an exposed parameter to its default.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter, out var e)) return false;
        exposed[parameter] = (e.group, e.defaultValue, e.defaultValue);
        return true;
    }

    public AudioMixerSnapshot? currentSnapshot => to;

    internal void TransitionTo(AudioMixerSnapshot target, float seconds)
    {
        // Start from where the blend is now, so a transition cut short does not jump.
        var now = new AudioMixerSnapshot(this, "(blend)");
        foreach (var g in groups.Values) now.offsets[g] = SnapshotOffset(g);
        from = now;
        to = target;
        transitionStart = Time.unscaledTime;
        transitionLength = MathF.Max(0f, float.IsFinite(seconds) ? seconds : 0f);
    }

    /// <summary>0..1 progress of the running transition (1 when none runs).</summary>
    public float TransitionProgress => transitionLength <= 0f ? 1f : Mathx.Clamp01((Time.unscaledTime - transitionStart) / transitionLength);

    float SnapshotOffset(AudioMixerGroup g)
    {
        if (to == null) return 0f;
        float target = to.OffsetOf(g);
        if (from == null) return target;
        return Mathx.Lerp(from.OffsetOf(g), target, TransitionProgress);
    }

    internal float GroupVolumeDb(AudioMixerGroup g)
    {
        float db = SnapshotOffset(g);
        foreach (var e in exposed.Values)
            if (e.group == g) db += e.value;
        return ClampDb(db);
    }

    public static float ClampDb(float db) => Mathx.Clamp(db, MinDb, MaxDb);
    /// <summary>-80 dB and below is silence.</summary>
    public static float DbToLinear(float db) => db <= MinDb ? 0f : MathF.Pow(10f, db / 20f);
}
