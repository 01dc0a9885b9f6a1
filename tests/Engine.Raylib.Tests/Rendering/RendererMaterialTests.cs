/*
 * Pins down when a MeshRenderer works on a material it shares and when it makes a copy of its own.
 * Each renderer test builds its object through Renderer in the headless host's scene, then
 * compares instances by reference and values by colour or name. Reading Material or Materials is
 * itself a step with an effect, since it swaps the shared material for a copy, so the order of
 * reads in these tests matters. The last test covers the copy constructor of Material without a
 * renderer.
 */
using System.Numerics;
using Engine;

namespace Tavix.Tests.Rendering;

/// <summary>Shared materials against a renderer's own copies, and which material each sub-mesh draws with.</summary>
public sealed class RendererMaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Makes the host's scene the active one before creating the object. Called without arguments
    /// it passes an empty array, which gives a renderer with no materials at all.
    /// </summary>
    private MeshRenderer Renderer(params Material?[] materials)
    {
        Scene.Active = _host.Scene;
        var renderer = new GameObject("stone").AddComponent<MeshRenderer>();
        renderer.SetSharedMaterials(materials);
        return renderer;
    }

    [Fact]
    public void Reading_material_makes_one_own_copy_and_leaves_the_shared_one_alone()
    {
        var shared = new Material("Standard", "Rock") { Color = Color.white };
        var renderer = Renderer(shared);

        var own = renderer.Material!;
        // The write goes through the property name while the check below reads shared.Color, so a
        // copy that still shared its property storage would show up as a red shared material.
        own.SetColor("_Color", new Color(1, 0, 0));

        Assert.NotSame(shared, own);
        Assert.Same(own, renderer.Material);
        // The copy has taken the shared slot too: after the first read, SharedMaterial no longer
        // returns the material that was set.
        Assert.Same(own, renderer.SharedMaterial);
        Assert.Equal(Color.white, shared.Color);
        Assert.Equal("Rock (Instance)", own.Name);
    }

    [Fact]
    public void Materials_hands_out_copies_and_the_list_changes_when_assigned_back()
    {
        var rock = new Material("Standard", "Rock");
        var gem = new Material("Standard", "Gem");
        var renderer = Renderer(rock, gem);

        var list = renderer.Materials;
        Assert.DoesNotContain(list, m => ReferenceEquals(m, rock) || ReferenceEquals(m, gem));
        // The rind's cut face shows the stone's outer material.
        list[1] = list[0];
        // Swapping entries in the array is not relied on by itself; assigning the array back is
        // what the test expects to change the renderer.
        renderer.Materials = list;

        Assert.Same(renderer.SharedMaterials[0], renderer.SharedMaterials[1]);
        Assert.Same(list[0], renderer.Materials[0]); // already its own: no further copy

        // A shared asset assigned through the list is still copied before it can be changed.
        renderer.Materials = new[] { rock };
        Assert.NotSame(rock, renderer.Material);
    }

    [Theory]
    [InlineData(0, "Rock")]
    [InlineData(1, "Gem")]
    [InlineData(2, "Rock")] // a sub-mesh past the list draws with the first
    public void A_sub_mesh_draws_with_its_material_or_the_first(int subMesh, string expected)
    {
        var renderer = Renderer(new Material("Standard", "Rock"), new Material("Standard", "Gem"));
        // With two materials, indices 0 and 1 pick their own entry and index 2 falls back to entry
        // 0.
        Assert.Equal(expected, renderer.MaterialFor(subMesh)!.Name);
    }

    [Fact]
    public void Missing_or_destroyed_materials_fall_back_or_give_none()
    {
        var gem = new Material("Standard", "Gem");
        var renderer = Renderer(new Material("Standard", "Rock"), null, gem);
        Assert.Equal("Rock", renderer.MaterialFor(1)!.Name);
        // The destroyed material is still in slot 2, so the fallback has to notice destruction as
        // well as a null slot.
        EngineObject.DestroyImmediate(gem);
        Assert.Equal("Rock", renderer.MaterialFor(2)!.Name);
        // An empty list has no first material to fall back to, so both lookups give null instead
        // of throwing.
        Assert.Null(Renderer().MaterialFor(0));
        Assert.Null(Renderer().Material);
    }

    [Fact]
    public void A_copied_object_shares_the_materials_until_it_takes_its_own()
    {
        var rock = new Material("Standard", "Rock");
        var source = Renderer(rock);
        // Reading Material first gives the source its own copy, so what the clone shares below is
        // that copy and not rock.
        var sourceOwn = source.Material!;

        var copy = GameObject.Instantiate(source.GameObject).GetComponent<MeshRenderer>()!;
        Assert.Same(sourceOwn, copy.SharedMaterial);
        var copyOwn = copy.Material!;
        copyOwn.Color = new Color(0.5f, 0.5f, 0.5f);

        Assert.NotSame(sourceOwn, copyOwn);
        // The source was never coloured, so white here is the default colour of a new material,
        // untouched by the grey written to the clone's copy.
        Assert.Equal(Color.white, source.Material!.Color);
    }

    [Fact]
    public void A_material_copy_carries_every_setting_and_changes_alone()
    {
        var mask = new Material("UI/HoleMask", "GuideMask") { RenderQueue = 3000 };
        mask.SetVector("_Center", new Vector4(10, 20, 0, 0));
        mask.SetFloat("_SliderX", 50);
        mask.SetColor("_Color", new Color(0, 0, 0, 0.8f));
        mask.MainTexture = Texture2D.WhiteTexture;

        var copy = new Material(mask);
        // Changed only after copying, so the check on mask below proves that the two keep separate
        // values: mask must still hold (10, 20, 0, 0).
        copy.SetVector("_Center", Vector4.Zero);

        Assert.Equal(("UI/HoleMask", 3000, 50f, Texture2D.WhiteTexture), (copy.ShaderName, copy.RenderQueue, copy.GetFloat("_SliderX"), copy.MainTexture));
        Assert.Equal(new Color(0, 0, 0, 0.8f), copy.GetColor("_Color"));
        Assert.Equal(new Vector4(10, 20, 0, 0), mask.GetVector("_Center"));
        Assert.True(copy.HasProperty("_Center"));
    }
}
