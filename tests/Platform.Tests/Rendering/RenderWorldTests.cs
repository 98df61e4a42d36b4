/*
 * Covers the render world, the per-game registry of renderers, cameras and lights, and the
 * camera's conversion between world and screen. Components enter the registry by being live, so
 * the tests create, disable, copy or destroy objects and then read the world's lists. Template
 * tests check that copies own their material slots while still sharing the materials in them. No
 * frame is drawn; a step is run only where a destroyed object has to leave.
 */
using System.Numerics;
using CinderMarrow.Platform.Core;
using CinderMarrow.Platform.Rendering;

namespace CinderMarrow.Platform.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Components_join_when_live_and_leave_when_disabled_deactivated_or_destroyed()
    {
        using var f = new RenderFixture();
        var world = f.Game.Render;
        var a = f.Game.CreateObject("A").AddComponent<MeshRenderer>();
        var b = f.Game.CreateObject("B").AddComponent<MeshRenderer>();
        var c = f.Game.CreateObject("C").AddComponent<MeshRenderer>();
        Assert.Equal(3, world.Renderers.Length);

        a.Enabled = false;
        // Both sides are sorted by name, so the test does not depend on the order in which
        // renderers are kept.
        Assert.Equal(new[] { c, b }.OrderBy(x => x.Name), world.Renderers.ToArray().OrderBy(x => x.Name));
        // Deactivating the owner must remove the renderer although its own Enabled flag stays
        // true.
        b.Owner.SetActive(false);
        Assert.Equal(new[] { c }, world.Renderers.ToArray());
        b.Owner.SetActive(true);
        a.Enabled = true;
        Assert.Equal(3, world.Renderers.Length);

        f.Game.Destroy(b.Owner);
        // The removal is checked after a frame has run, not straight after Destroy.
        f.Step();
        Assert.Equal(new[] { "A", "C" }, world.Renderers.ToArray().Select(x => x.Name).OrderBy(x => x));
        Assert.Empty(world.Cameras.ToArray());
    }

    [Fact]
    public void A_copy_of_a_template_has_its_own_slots_and_registers_itself()
    {
        using var f = new RenderFixture();
        var shared = new Material("Neon", Color.Cyan, Color.Cyan, 4f);
        var template = f.Game.CreateTemplate("Wall");
        var tr = template.AddComponent<MeshRenderer>(r => r.Materials = new[] { shared, new Material("Rim") });
        // Both slots hold the same material, so the replacement of slot 1 in the copy can be told
        // from the template's slot further down.
        template.AddComponent<ParticleSystem>(p => p.Materials = new[] { shared, shared });
        Assert.Empty(f.Game.Render.Renderers.ToArray()); // templates are never drawn

        var copy = f.Game.Instantiate(template).GetComponent<MeshRenderer>()!;
        var second = f.Game.Instantiate(copy.Owner).GetComponent<MeshRenderer>()!; // a copy of a live object
        Assert.Equal(2, f.Game.Render.Renderers.Length);
        Assert.Contains(second, f.Game.Render.Renderers.ToArray());

        // Writes into the array itself. If the copy shared the template's array, the template's
        // slot would change as well.
        copy.Materials[1] = new Material("Other");
        Assert.Equal("Rim", tr.Materials[1].Name);
        // Gives this renderer a material of its own for the slot before the colour is set. Writing
        // to the shared material instead would also recolour the template and the second copy.
        copy.GetOwnMaterial(0).Color = Color.Red;
        Assert.Equal(Color.Cyan, tr.Material!.Color);
        Assert.Equal(Color.Cyan, second.Material!.Color);
        Assert.Same(shared, second.Material);

        var ps = copy.Owner.GetComponent<ParticleSystem>()!;
        ps.Materials[1] = new Material("Streak");
        Assert.Same(shared, template.GetComponent<ParticleSystem>()!.Materials[1]);
        // Particles are kept per copy, so a burst here must leave the template's count at 0.
        ps.Emit(3);
        Assert.Equal(0, template.GetComponent<ParticleSystem>()!.ParticleCount);
    }

    [Fact]
    public void Each_game_has_its_own_world_and_settings()
    {
        using var f1 = new RenderFixture();
        // Both games are alive at once, so state held in a static would show up in the other one.
        using var f2 = new RenderFixture();
        f1.Game.Render.Settings.AmbientLight = Color.Red;
        f1.Game.CreateObject("Light").AddComponent<PointLight>();
        Assert.NotEqual(Color.Red, f2.Game.Render.Settings.AmbientLight);
        Assert.Empty(f2.Game.Render.Lights.ToArray());
        Assert.Single(f1.Game.Render.Lights.ToArray());
    }

    [Fact]
    public void Cameras_draw_in_depth_order_and_main_is_the_tagged_one()
    {
        using var f = new RenderFixture();
        // Created in the opposite order to the one expected, so creation order cannot pass for
        // depth order.
        var overlay = f.Game.CreateObject("Overlay").AddComponent<Camera>(c => c.Depth = 5);
        var back = f.Game.CreateObject("Back").AddComponent<Camera>(c => c.Depth = -1);
        var list = new List<Camera>();
        f.Game.Render.GetCamerasInDrawOrder(list);
        Assert.Equal(new[] { back, overlay }, list);
        // Nothing is tagged yet, and the camera with the lowest depth serves as main.
        Assert.Same(back, f.Game.Render.Main);
        // The tag is set on a camera that is already registered, so Main must notice a later
        // change and let it outrank depth.
        overlay.Owner.Tag = "MainCamera";
        Assert.Same(overlay, f.Game.Render.Main);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Screen_points_and_rays_agree_and_world_right_is_screen_right(bool orthographic)
    {
        using var f = new RenderFixture();
        var cam = f.Game.CreateObject("Camera").AddComponent<Camera>(c =>
        {
            c.Orthographic = orthographic;
            c.FieldOfView = 50;
            c.OrthographicSize = 6;
        });
        cam.Transform.Position = new Vector3(0, 1, -10);
        // A turned camera, so that mixing up world axes and camera axes would fail the checks.
        cam.Transform.EulerAngles = new Vector3(0, 20, 0);

        // The middle of the view, where the ray must run straight along the camera's forward axis.
        var centre = cam.ScreenPointToRay(new Vector2(270, 480));
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-4f);

        var world = cam.Transform.Position + cam.Transform.Forward * 8 + cam.Transform.Right * 1.5f + cam.Transform.Up * 2;
        var screen = cam.WorldToScreenPoint(world);
        Assert.True(screen.X > 270, "right of the camera is right on screen");
        Assert.True(screen.Y < 480, "above the camera is up on screen (y down)");
        // Z holds the depth along the forward axis, 8 here, and not the straight distance to the
        // point, which is longer because of the offsets.
        Assert.Equal(8f, screen.Z, 3);

        var ray = cam.ScreenPointToRay(new Vector2(screen.X, screen.Y));
        // Projects the world point onto the ray, which needs a direction of unit length. The point
        // must lie on the ray built from its own screen position, for both projections.
        var closest = ray.Origin + ray.Direction * Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(world, closest) < 1e-3f);
    }
}
