namespace Engine;

/// <summary>
/// A tree of mixer groups under one master group. A group's volume can be exposed under a parameter name,
/// so callers set it in decibels without holding the group.
/// </summary>
public sealed class AudioMixer : Asset
{
    private readonly Dictionary<string, AudioMixerGroup> _exposed = new(StringComparer.Ordinal);

    public AudioMixer(string name) : base(name) => MasterGroup = new AudioMixerGroup(this, "Master", null);

    public AudioMixerGroup MasterGroup { get; }

    /// <summary>A new group routed into the parent (the master group when none).</summary>
    public AudioMixerGroup CreateGroup(string name, AudioMixerGroup? parent = null)
    {
        parent ??= MasterGroup;
        if (parent.AudioMixer != this)
            throw new ArgumentException("the parent group belongs to another mixer", nameof(parent));
        return new AudioMixerGroup(this, name, parent);
    }

    /// <summary>Makes the group's volume (decibels) reachable through SetFloat and GetFloat under the name.</summary>
    public void ExposeVolume(string parameter, AudioMixerGroup group)
    {
        if (group.AudioMixer != this)
            throw new ArgumentException("the group belongs to another mixer", nameof(group));
        _exposed[parameter] = group;
    }

    /// <summary>Sets an exposed volume in decibels; false when no such parameter is exposed.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!_exposed.TryGetValue(name, out var group))
            return false;
        group.VolumeDecibels = value;
        return true;
    }

    public bool GetFloat(string name, out float value)
    {
        if (_exposed.TryGetValue(name, out var group))
        {
            value = group.VolumeDecibels;
            return true;
        }
        value = 0f;
        return false;
    }
}
