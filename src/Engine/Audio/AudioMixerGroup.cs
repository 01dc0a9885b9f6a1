namespace Engine;

/// <summary>A bus of a mixer: sources routed into it are scaled by its volume and by its parents' volumes.</summary>
public sealed class AudioMixerGroup
{
    /// <summary>At or below this a group is silent.</summary>
    public const float MinDecibels = -80f;

    public const float MaxDecibels = 20f;

    private float _decibels;

    internal AudioMixerGroup(AudioMixer mixer, string name, AudioMixerGroup? parent)
    {
        AudioMixer = mixer;
        Name = name;
        Parent = parent;
    }

    public string Name { get; }

    public AudioMixer AudioMixer { get; }

    /// <summary>The group this one feeds; none for the master group.</summary>
    public AudioMixerGroup? Parent { get; }

    /// <summary>Attenuation in decibels, -80 (silent) to +20; 0 leaves the sound as it is.</summary>
    public float VolumeDecibels
    {
        get => _decibels;
        set => _decibels = float.IsNaN(value) ? _decibels : Math.Clamp(value, MinDecibels, MaxDecibels);
    }

    /// <summary>The same attenuation as a linear gain (1 = unchanged, 0 = silent).</summary>
    public float Volume
    {
        get => _decibels <= MinDecibels ? 0f : MathF.Pow(10f, _decibels / 20f);
        set
        {
            if (!float.IsNaN(value))
                VolumeDecibels = value <= 0f ? MinDecibels : 20f * MathF.Log10(value);
        }
    }

    /// <summary>This group's gain times every parent's.</summary>
    public float EffectiveVolume
    {
        get
        {
            var gain = 1f;
            for (var g = this; g != null && gain > 0f; g = g.Parent)
                gain *= g.Volume;
            return gain;
        }
    }

    public override string ToString() => Name;
}
