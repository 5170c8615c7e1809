using System.Numerics;
using Isledig.Engine.Geometry;
using Isledig.Engine.Rendering;

namespace Isledig.Engine.Tests.Geometry;

public class MeshBuilderTests
{
    [Fact]
    public void Built_solids_wind_outwards_and_enclose_their_volume()
    {
        Assert.Equal(8f, new MeshBuilder().Box(Vector3.One, new Vector3(2), Color.White).Build().Volume(), 3);
        var sphere = new MeshBuilder().Sphere(Vector3.Zero, 1f, Color.White, 3).Build().Volume();
        Assert.InRange(sphere, 4.0f, 4.19f);
        var cyl = new MeshBuilder().Cylinder(Vector3.Zero, 1f, 2f, 32, Color.White).Build().Volume();
        Assert.InRange(cyl, 6.1f, 6.29f);
    }
}
