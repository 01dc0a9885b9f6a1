/*
 * Checks that mixer groups scale the sources routed into them, and that a group's volume can be
 * reached by an exposed name in decibels. The tests play a constant level, so the peak on the fake
 * device is simply that level times the gains on its way to the master group.
 */
using Engine;

namespace Engine.Tests.Audio;

public sealed class AudioMixerGroupTests : AudioTestBase
{
    /// <summary>
    /// Gains multiply along the chain: 0.8 * 0.5 * 0.5 = 0.2 in the third case.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.8f)]
    [InlineData(0.5f, 1f, 0.4f)]
    [InlineData(0.5f, 0.5f, 0.2f)]
    [InlineData(0f, 1f, 0f)]
    public void A_group_and_its_parents_scale_what_is_routed_into_them(float groupVolume, float masterVolume, float expectedPeak)
    {
        var mixer = new AudioMixer("main");
        var sfx = mixer.CreateGroup("sfx");
        sfx.Volume = groupVolume;
        mixer.MasterGroup.Volume = masterVolume;
        var routed = NewSource(Tones.Level(0.8f));
        routed.OutputAudioMixerGroup = sfx;
        routed.Play();

        Device.Advance(0.05);
        Assert.Equal(expectedPeak, Device.Peak, 4);
    }

    [Fact]
    public void An_exposed_volume_is_set_and_read_in_decibels()
    {
        var mixer = new AudioMixer("main");
        var sfx = mixer.CreateGroup("sfx");
        mixer.ExposeVolume("SFXVolume", sfx);
        var routed = NewSource(Tones.Level(0.5f));
        routed.OutputAudioMixerGroup = sfx;
        routed.Play();

        // A gain is 10^(dB / 20), so -6.0206 dB is one half and the 0.5 level comes out at 0.25.
        Assert.True(mixer.SetFloat("SFXVolume", -6.0206f));
        Device.Advance(0.05);
        Assert.Equal(0.25f, Device.Peak, 3);
        Assert.True(mixer.GetFloat("SFXVolume", out var db));
        Assert.Equal(-6.0206f, db, 3);

        // The floor has to be true silence: 10^(-80 / 20) would still leave 0.00005 of the level,
        // and the check below is exact.
        Assert.True(mixer.SetFloat("SFXVolume", -80f));
        Device.Advance(0.05);
        Assert.Equal(0f, Device.Peak);

        // Out of range values are held to -80..20.
        mixer.SetFloat("SFXVolume", -200f);
        Assert.True(mixer.GetFloat("SFXVolume", out db));
        Assert.Equal(-80f, db);
        mixer.SetFloat("SFXVolume", 35f);
        Assert.Equal(20f, sfx.VolumeDecibels);

        Assert.False(mixer.SetFloat("Missing", 0f));
        Assert.False(mixer.GetFloat("Missing", out _));
    }

    [Fact]
    public void Groups_only_join_their_own_mixer()
    {
        var a = new AudioMixer("a");
        var b = new AudioMixer("b");
        Assert.Throws<ArgumentException>(() => a.CreateGroup("x", b.MasterGroup));
        Assert.Throws<ArgumentException>(() => a.ExposeVolume("v", b.MasterGroup));
        // A group created without a parent hangs under the master group of its mixer.
        Assert.Same(a.MasterGroup, a.CreateGroup("x").Parent);
    }
}
