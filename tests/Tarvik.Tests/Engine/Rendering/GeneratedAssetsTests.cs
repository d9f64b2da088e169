/*
 * Exercises assets built by registered factories and the release of GPU-side resources that
 * nothing holds. The first test looks assets up by path in two successive worlds and counts how
 * often the factory runs. The second gives meshes and textures different kinds of holder, notes
 * them as resident in the render world, requests an unload, steps one frame and drains what was
 * freed. Factories are registered apart from any world, so they outlast the world that first used
 * them.
 */
using Tarvik.Engine;

namespace Tarvik.Tests.Engine.Rendering;

public sealed class GeneratedAssetsTests
{
    [Fact]
    public void Assets_made_in_code_are_found_by_path_and_made_once_per_world()
    {
        int made = 0;
        GeneratedAssets.RegisterTexture("Tests/made", () =>
        {
            made++;
            return new Texture2D(2, 2);
        });
        GeneratedAssets.RegisterTexture("Tests/cube", () => new Cubemap(4));
        GeneratedAssets.RegisterMaterial("Tests/material", () => new Material(BuiltinShaders.Lit) { name = "made" });
        using (var w = new TestWorld())
        {
            var t = Texture2D.Load("Tests/made");
            Assert.NotNull(t);
            Assert.Same(t, Texture2D.Load("Tests/made"));
            Assert.Equal("Tests/made", t!.name);
            Assert.NotNull(Cubemap.Load("Tests/cube"));
            // The path alone is not enough: a lookup through another asset type gives null, here a
            // cubemap asked for as a 2D texture.
            Assert.Null(Texture2D.Load("Tests/cube"));
            Assert.Null(Cubemap.Load("Tests/made"));
            Assert.Same(Material.Load("Tests/material"), Material.Load("Tests/material"));
            Assert.Null(Material.Load("Tests/none"));
        }
        using (new TestWorld())
        {
            Assert.NotNull(Texture2D.Load("Tests/made"));
        }
        // Two loads in the first world share one texture and the second world makes its own, so
        // the factory ran twice.
        Assert.Equal(2, made);
    }

    [Fact]
    public void Unloading_frees_what_no_live_object_holds_at_the_end_of_the_frame()
    {
        using var w = new TestWorld();
        var rw = RenderWorld.Current;
        GeneratedAssets.RegisterTexture("Tests/unused", () => new Texture2D(2, 2));
        var kept = MeshBuilder.Box(1f);
        var dropped = MeshBuilder.Box(2f);
        var hidden = MeshBuilder.Box(3f);
        var shownTexture = new Texture2D(2, 2);
        var unused = Texture2D.Load("Tests/unused")!;
        var live = new SceneObject("live");
        live.AddComponent<MeshFilter>().sharedMesh = kept;
        live.AddComponent<MeshRenderer>().sharedMaterial = new Material(BuiltinShaders.Lit) { mainTexture = shownTexture };
        var inactive = new SceneObject("inactive");
        inactive.AddComponent<MeshFilter>().sharedMesh = hidden;
        inactive.AddComponent<MeshRenderer>();
        inactive.SetActive(false);
        var going = new SceneObject("going");
        going.AddComponent<MeshFilter>().sharedMesh = dropped;
        going.AddComponent<MeshRenderer>();
        foreach (var m in new[] { kept, dropped, hidden }) rw.NoteResident(m);
        rw.NoteResident(shownTexture);
        rw.NoteResident(unused);

        EngineObject.Destroy(going);
        // The request only marks the work; the sweep runs in the step below, after the destroyed
        // object has gone.
        var op = Resources.UnloadUnusedAssets();
        Assert.False(op.isDone);
        w.Step();
        Assert.True(op.isDone);
        Assert.True(rw.IsResident(kept));
        // An inactive object still counts as a holder.
        Assert.True(rw.IsResident(hidden));
        // Held only through the renderer's material, so the sweep has to follow materials to their
        // textures.
        Assert.True(rw.IsResident(shownTexture));
        Assert.False(rw.IsResident(dropped));
        Assert.False(rw.IsResident(unused));

        var freedMeshes = new List<Mesh>();
        var freedTextures = new List<Texture>();
        rw.DrainReleases(freedTextures.Add, freedMeshes.Add);
        Assert.Equal([dropped], freedMeshes);
        Assert.Equal([unused], freedTextures);
        // The made texture is forgotten: the next lookup makes a new one.
        Assert.NotSame(unused, Texture2D.Load("Tests/unused"));
    }
}
