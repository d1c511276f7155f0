/*
 * Turns the phases of a single-finger drag into calls of onDirChanged: a zero vector when the drag
 * starts and ends, a unit vector in between. The direction is measured from the start point, not
 * from the previous event.
 */
using System.Numerics;
using Gesture;
using Vorn.Engine;

namespace Vorn;

/// <summary>Steers by single-finger drags: the direction from where the drag began, once it is 30 pixels long.</summary>
public class DragMove : Component
{
    public const float MIN_DRAG = 30f;

    public Action<Vector3>? onDirChanged;
    protected Vector3 m_origin;
    private SingleDragRecognizer? m_recognizer;

    protected override void CreateStep()
    {
        m_recognizer = GetComponent<SingleDragRecognizer>() ?? AddComponent<SingleDragRecognizer>();
        m_recognizer.AddHandler(OnDrag);
    }

    protected override void DestroyStep() => m_recognizer?.RemoveHandler(OnDrag);

    private void OnDrag(SingleDragGesture g)
    {
        switch (g.phase)
        {
            case EnumGesturePhase.kAwaked:
                m_origin = g.position;
                Report(Vector3.Zero);
                break;
            case EnumGesturePhase.kUpdated:
                // screen points are y down; directions are y up
                var d = new Vector3(g.position.X - m_origin.X, m_origin.Y - g.position.Y, 0);
                // Below the threshold nothing is reported, so a finger that returns near its start
                // keeps the last direction. Moving from (100, 200) to (100, 160) reports (0, 1,
                // 0).
                if (d.Length() >= MIN_DRAG)
                    Report(Vector3.Normalize(d));
                break;
            case EnumGesturePhase.kEnded:
                Report(Vector3.Zero);
                break;
        }
    }

    private void Report(Vector3 dir) => onDirChanged?.Invoke(dir);
}
