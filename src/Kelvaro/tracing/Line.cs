using System.Numerics;
using Kelvaro.Platform;

namespace Kelvaro.Tracing;

/// <summary>Two points of a straight line; an authoring aid with no behaviour.</summary>
public sealed class Line : Component
{
    public Vector3 p0;
    public Vector3 p1;
}
