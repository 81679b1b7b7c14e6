using System.Numerics;
using Xunit;

namespace LittleTrains.TestKit;

/// <summary>Checks the tests share.</summary>
public static class Expect
{
    /// <summary>Within <paramref name="tolerance"/> world units of the expected point (a finished tween lands within rounding of its end).</summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, found {actual}");
}
