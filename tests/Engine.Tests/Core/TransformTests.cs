/*
 * Checks the angle conversions and the parent and child arithmetic of transforms. These tests need
 * no scene and no frames: values are read back straight after being set.
 */
using System.Numerics;
using RouteRunner.Engine.Core;
using Xunit;

namespace RouteRunner.Engine.Tests.Core;

public class TransformTests : EngineTest
{
    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(350, 180, 270)]
    [InlineData(0, 0, 0)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var e = MathUtil.ToEuler(MathUtil.FromEuler(new Vector3(x, y, z)));
        var back = MathUtil.FromEuler(e);
        var orig = MathUtil.FromEuler(new Vector3(x, y, z));
        // Compares rotations, not angles, because different angle triples can mean the same
        // rotation. A quaternion and its negative are also equal as rotations, hence Abs; 0.9999
        // allows about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(back, orig)) > 0.9999f, $"{e}");
    }

    [Fact]
    public void YawNinetyTurnsForwardToRight()
    {
        var go = new GameObject("g");
        go.transform.eulerAngles = new Vector3(0, 90, 0);
        Assert.True(Vector3.Distance(go.transform.forward, Vector3.UnitX) < 1e-5f);
    }

    [Fact]
    public void ChildrenKeepOrderAndFollowParent()
    {
        var p = new GameObject("p");
        var a = new GameObject("a", p.transform);
        var b = new GameObject("b", p.transform);
        p.transform.position = new Vector3(10, 0, 0);
        a.transform.localPosition = new Vector3(1, 0, 0);
        Assert.Equal(new Vector3(11, 0, 0), a.transform.position);
        Assert.Same(a.transform, p.transform.GetChild(0));
        Assert.Same(b.transform, p.transform.GetChild(1));
        b.transform.position = new Vector3(0, 5, 0);
        // The parent stands at x = 10, so world x = 0 becomes local x = -10.
        Assert.Equal(new Vector3(-10, 5, 0), b.transform.localPosition);
    }
}
