/*
 * Checks how a canvas placed in the world is projected onto the screen. The fixture puts one
 * stretched image on the canvas, so the single overlay command left after a step gives the
 * canvas's outline in pixels. Each test moves or turns the canvas and steps the host before
 * reading, since the commands come from the stepped frame.
 */
using System.Numerics;
using Isledig.Engine.Rendering;
using Isledig.Engine.UI;

namespace Isledig.Engine.Tests.UI;

public class WorldCanvasTests
{
    /// <summary>
    /// 200×100 units at 0.01 make a canvas 2×1 world units in size. The caller must dispose the
    /// returned world.
    /// </summary>
    private static (UiWorld Ui, Canvas Canvas, UiImage Image) Fixture()
    {
        var ui = new UiWorld();
        ui.World.CreateObject("camera").AddComponent<Camera>(c => c.FieldOfView = 40);
        var go = ui.World.CreateObject("counter");
        var canvas = go.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.Size = new Vector2(200, 100);
            c.WorldUnitsPerUnit = 0.01f;
        });
        var image = ui.Element(canvas, "row", rt => rt.Stretch()).GameObject.AddComponent<UiImage>();
        return (ui, canvas, image);
    }

    [Fact]
    public void World_canvas_is_centred_on_its_projected_position_and_shrinks_with_distance()
    {
        var (ui, canvas, image) = Fixture();
        using var _ = ui;
        canvas.Transform.Position = new Vector3(0, 0, 10);
        ui.Host.Step();
        var near = ui.World.Render.Overlay.Commands.Single();
        // 720 px over a 40° field of view: 989 px per world unit at depth 1, so 2 world units span ~198 px at depth 10.
        var pixelsPerWorldUnit = 360 / MathF.Tan(20 * MathF.PI / 180) / 10;
        Assert.Equal(2 * pixelsPerWorldUnit, near.Size.X, 2);
        Assert.Equal(640, near.Position.X + near.Size.X / 2, 2);
        Assert.Equal(360, near.Position.Y + near.Size.Y / 2, 2);

        canvas.Transform.Position = new Vector3(0, 0, 20);
        ui.Host.Step();
        var far = ui.World.Render.Overlay.Commands.Single();
        // Twice the depth halves the size on screen.
        Assert.Equal(near.Size.X / 2, far.Size.X, 2);
        Assert.True(image.GetComponent<RectTransform>()!.ContainsScreenPoint(new Vector2(640, 360)));
    }

    [Fact]
    public void World_canvas_that_does_not_face_the_camera_is_foreshortened_along_its_turned_axis()
    {
        var (ui, canvas, _) = Fixture();
        using var _ = ui;
        canvas.Transform.Position = new Vector3(0, 0, 10);
        ui.Host.Step();
        var facing = ui.World.Render.Overlay.Commands.Single().Size;

        canvas.FaceCamera = false;
        // Turned 60° about the vertical axis, the width shrinks to about cos 60° = 0.5. The range
        // allows for perspective, as one side is now nearer than the other.
        canvas.Transform.Rotation = Isledig.Engine.Scenes.MathUtil.FromEulerDegrees(0, 60, 0);
        ui.Host.Step();
        var turned = ui.World.Render.Overlay.Commands.Single().Size;
        Assert.InRange(turned.X / facing.X, 0.45f, 0.55f);
        Assert.Equal(facing.Y, turned.Y, 0);
    }

    /// <summary>
    /// The rows cover a canvas straight behind the camera, one in front but too close, and one
    /// behind and off to the side.
    /// </summary>
    [Theory]
    [InlineData(0, 0, -10)]
    [InlineData(0, 0, 0.1f)]
    [InlineData(5, 0, -0.5f)]
    public void World_canvas_behind_the_camera_or_before_its_near_plane_is_hidden(float x, float y, float z)
    {
        var (ui, canvas, image) = Fixture();
        using var _ = ui;
        // Lets the image catch touches, so that finding nothing at the screen centre is due to the
        // canvas being hidden.
        image.RaycastTarget = true;
        canvas.Transform.Position = new Vector3(x, y, z);
        ui.Host.Step();
        Assert.False(canvas.IsVisible);
        Assert.Empty(ui.World.Render.Overlay.Commands);
        Assert.Null(ui.Ui.HitTest(new Vector2(640, 360)));
    }
}
