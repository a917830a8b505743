/*
 * Checks the transform hierarchy: conversion between local and world space, reparenting, Euler
 * angles and sibling order. The headless host is created before the test body makes its objects
 * and disposed of afterwards. Positions and angles are compared by distance, because rotations
 * leave small floating-point errors.
 */
using System.Numerics;
using Vantella.Platform.Engine;

namespace Vantella.Platform.Tests.Engine;

public class TransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_position_follows_parent_translation_rotation_and_scale()
    {
        var parent = new GameObject("p").transform;
        parent.localPosition = new Vector3(10, 0, 0);
        parent.localEulerAngles = new Vector3(0, 0, 90);
        parent.localScale = new Vector3(2, 2, 1);
        var child = new GameObject("c", parent).transform;
        child.localPosition = new Vector3(1, 0, 0);
        // Scale, then rotation, then translation: (1,0,0) doubles to (2,0,0), turns 90 degrees to
        // (0,2,0) and moves to (10,2,0).
        Near(new Vector3(10, 2, 0), child.position);

        child.position = new Vector3(10, 4, 0);
        // The same steps undone: (10,4,0) less the parent's position is (0,4,0), turned back it is
        // (4,0,0), and halved it is (2,0,0).
        Near(new Vector3(2, 0, 0), child.localPosition);
        Assert.Equal(90f, child.eulerAngles.Z, 2);
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_unless_told_otherwise()
    {
        var a = new GameObject("a").transform;
        a.localPosition = new Vector3(5, 5, 0);
        var c = new GameObject("c").transform;
        c.localPosition = new Vector3(1, 1, 0);
        c.SetParent(a);
        Near(new Vector3(1, 1, 0), c.position);
        // The world position is kept, so the local one becomes 1 - 5 = -4 on both axes.
        Near(new Vector3(-4, -4, 0), c.localPosition);
        c.SetParent(null, worldPositionStays: false);
        // Here the local value is kept instead, and without a parent it is also the world
        // position, so the object jumps from (1,1,0).
        Near(new Vector3(-4, -4, 0), c.position);
    }

    [Theory]
    [InlineData(0, 0, 45)]
    [InlineData(0, 0, 270)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 60, 10)]
    public void Euler_angles_round_trip_through_the_rotation(float x, float y, float z)
    {
        var t = new GameObject("t").transform;
        t.localRotation = Transform.FromEuler(new Vector3(x, y, z));
        Near(new Vector3(x, y, z), t.localEulerAngles);
    }

    [Fact]
    public void Sibling_order_can_be_changed()
    {
        var p = new GameObject("p").transform;
        var a = new GameObject("a", p).transform;
        var b = new GameObject("b", p).transform;
        a.SetAsLastSibling();
        Assert.Same(b, p.GetChild(0));
        Assert.Equal(1, a.GetSiblingIndex());
        // The object a is a child of p, so this would close a loop in the hierarchy and must be
        // refused.
        Assert.Throws<InvalidOperationException>(() => p.SetParent(a));
    }
}
