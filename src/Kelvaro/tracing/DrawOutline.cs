using System.Numerics;

namespace Kelvaro.Tracing;

/// <summary>The outline dots of one stroke, in path order, with their rotations and check points.</summary>
public sealed class DrawOutline
{
    public bool isClosed;
    public readonly List<Vector2> positionList = new();
    /// <summary>Degrees; the angle in the screen plane is the third component.</summary>
    public readonly List<Vector3> rotationList = new();
    public readonly List<int> checkPoint = new();

    /// <summary>Appends a dot; the first dot of an outline is always a check point.</summary>
    public void addPoint(int index, Vector2 position, Vector3 rotation, bool isCheckPoint)
    {
        if (positionList.Count == 0 || isCheckPoint) checkPoint.Add(positionList.Count);
        positionList.Add(position);
        rotationList.Add(rotation);
    }

    public int getCount() => positionList.Count;
    public Vector2 getPosition(int index) => positionList[index];
    public Vector3 getRotation(int index) => rotationList[index];
    public bool isCheckPoint(int index) => checkPoint.Contains(index);
}
