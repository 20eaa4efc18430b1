using System.Numerics;
using BrawlLine.Desktop.Rendering;
using BrawlLine.Engine;
using BrawlLine.Tests.Engine;

namespace BrawlLine.Tests.Desktop;

/// <summary>Drawing between two game steps: moving things part way, jumps and newcomers where they are.</summary>
public class StepBlendTests
{
    private static (TestKit kit, GameObject box) Scene()
    {
        GameObject? box = null;
        TestKit kit = TestKit.With(b =>
        {
            box = b.Object("box", position: Vector3.Zero);
            b.Add<MeshRenderer>(box);
        });
        return (kit, box!);
    }

    [Theory]
    [InlineData(1f, 0f, 0.5f, 0.5f)]   // a step's walk: drawn halfway at half a step
    [InlineData(1f, 0f, 0.25f, 0.25f)]
    [InlineData(1f, 0f, 1f, 1f)]       // a whole step on: where the step left it
    [InlineData(5f, 0f, 0.5f, 5f)]     // a jump (a respawn): never drawn on the way
    public void AMoveIsDrawnPartWayByTheShareOfTheStepShown(float to, float from, float alpha, float drawn)
    {
        (TestKit kit, GameObject box) = Scene();
        using (kit)
        {
            box.Transform.Position = new Vector3(from, 0, 0);
            var blend = new StepBlend();
            blend.Capture(kit.Engine);
            box.Transform.Position = new Vector3(to, 0, 0);
            blend.Alpha = alpha;
            Vector3 p = box.Transform.Position;
            Quaternion q = Quaternion.Identity;
            blend.Place(box.Transform, ref p, ref q);
            Assert.Equal(drawn, p.X, 4);
        }
    }

    [Fact]
    public void WhatCameWithTheStepOrANewSceneIsDrawnWhereItIs()
    {
        (TestKit kit, GameObject box) = Scene();
        using (kit)
        {
            var blend = new StepBlend { Alpha = 0.5f };
            // Not noted before the step: it came with it.
            Vector3 p = new(1, 0, 0);
            Quaternion q = Quaternion.Identity;
            blend.Place(box.Transform, ref p, ref q);
            Assert.Equal(1f, p.X);
            blend.Capture(kit.Engine);
            blend.Forget();
            blend.Place(box.Transform, ref p, ref q);
            Assert.Equal(1f, p.X);
        }
    }
}
