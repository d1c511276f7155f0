using System.Numerics;
using Vorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// The lesson of the first level, taught by doing with two or three words at a time: a ghost hand
/// loops a drag in the joystick zone ("Drag to move") until the hero has moved for a second; when
/// the first slime wakes, a dotted ring on the ground around it says "Circle it!"; the first loop
/// that holds a monster shows "Nice!" for a second and ends the ring for good, unless no loop forms
/// within 25 s of a later wake, when the ring comes back around the nearest monster. It builds its
/// few UI nodes under the HUD and its ring in the level, and takes them away with <see cref="Release"/>.
/// </summary>
public sealed class FirstMinute
{
    public const float MOVE_TO_HIDE_HAND = 1f;
    public const float NICE_SECONDS = 1f;
    public const float REMIND_AFTER = 25f;
    public const float RING_RADIUS = 1.5f;
    public const int RING_DOTS = 16;
    /// <summary>The hand's loop in the joystick zone, in canvas units from the screen's bottom centre.</summary>
    public static readonly Vector2 HAND_CENTRE = new(0, 240);
    public const float HAND_RADIUS = 70f;

    public enum EnumStep { kMove, kWaitWake, kCircle, kNice, kDone }

    private readonly SceneObject m_lesson;
    private readonly UIRect m_hand;
    private readonly Label m_text;
    private SceneObject? m_ring;
    private Monster? m_ringAround;
    private float m_moved;
    private float m_niceFor;
    private float m_time;
    private float m_wokeAt = -1f;
    private bool m_looped;
    private readonly HashSet<Monster> m_awake = new();

    public FirstMinute(Node hud)
    {
        // the HUD's own font: labels made in code have none
        Font? font = null;
        foreach (var l in hud.SceneObject.GetComponentsInChildren<Label>(true))
            if ((font = l.Font) != null)
                break;
        m_lesson = new SceneObject("Lesson", hud);
        m_lesson.AddComponent<UIRect>().Stretch();
        var hand = new SceneObject("Hand", m_lesson.Node);
        m_hand = hand.AddComponent<UIRect>();
        m_hand.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), HAND_CENTRE, new Vector2(120, 120));
        var finger = hand.AddComponent<Label>();
        finger.Text = "☝";
        finger.Font = font;
        finger.FontSize = 96;
        finger.Alignment = TextAnchor.MiddleCenter;
        finger.Color = new Color(1, 1, 1, 0.75f);
        finger.RaycastTarget = false;
        var text = new SceneObject("Text", m_lesson.Node);
        text.AddComponent<UIRect>().Set(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 330), new Vector2(700, 90));
        m_text = text.AddComponent<Label>();
        m_text.FontSize = 56;
        m_text.Font = font;
        m_text.Alignment = TextAnchor.MiddleCenter;
        m_text.Color = Color.White;
        m_text.RaycastTarget = false;
        Show(EnumStep.kMove);
    }

    public EnumStep Step { get; private set; }
    public bool RingShown => m_ring != null && m_ring.ActiveSelf;
    public Monster? RingAround => m_ringAround;
    public bool HandShown => m_hand.SceneObject.ActiveSelf;
    public string Text => m_text.SceneObject.ActiveSelf ? m_text.Text : "";

    /// <summary>Writes the current step's words again (after a language change).</summary>
    public void Refresh() => Show(Step);

    /// <summary>One frame of the lesson, with the level's game time.</summary>
    public void Tick(float dt)
    {
        var level = LevelMgr.Instance;
        if (level != null && level.IsGameOver)
        {
            Show(EnumStep.kDone);
            return;
        }
        // the hero is placed in the level's first frame
        var hero = level?.Player;
        if (hero == null)
            return;
        m_time += dt;
        if (hero.IsMoving)
            m_moved += dt;
        bool holding = false;
        foreach (var m in SceneObject.FindObjectsOfType<Monster>())
        {
            if (!m.IsAlive)
                continue;
            holding |= m.IsInFirePoly;
            if (m.IsPursuing && m_awake.Add(m))
                m_wokeAt = m_time;
        }
        switch (Step)
        {
            case EnumStep.kMove:
                float a = m_time * MathF.PI; // one loop in two seconds
                m_hand.AnchoredPosition = HAND_CENTRE + new Vector2(MathF.Cos(a), MathF.Sin(a)) * HAND_RADIUS;
                if (m_moved >= MOVE_TO_HIDE_HAND)
                    Show(m_awake.Count > 0 ? EnumStep.kCircle : EnumStep.kWaitWake);
                break;
            case EnumStep.kWaitWake:
                if (m_awake.Count > 0)
                    Show(EnumStep.kCircle);
                break;
            case EnumStep.kCircle:
                if (holding)
                {
                    m_looped = true;
                    m_niceFor = 0;
                    Show(EnumStep.kNice);
                }
                break;
            case EnumStep.kNice:
                m_niceFor += dt;
                if (m_niceFor >= NICE_SECONDS)
                    Show(EnumStep.kDone);
                break;
            case EnumStep.kDone:
                // the reminder: a wake with no loop for 25 s brings the ring back round the nearest
                if (m_looped && m_wokeAt >= 0 && m_time - m_wokeAt >= REMIND_AFTER)
                {
                    m_wokeAt = -1f;
                    m_looped = false;
                    Show(EnumStep.kCircle);
                }
                break;
        }
        if (holding && Step == EnumStep.kDone)
            m_wokeAt = -1f;
        FollowRing(hero);
    }

    /// <summary>Characters a second of the lesson's typewriter line.</summary>
    public const int TYPE_SPEED = 40;

    // each line of the lesson types itself in
    private void TypeIn(string line)
    {
        var fx = m_text.GetComponent<ZuTypewriterEffect>();
        // the line already shown (or typing): a refresh does not start it again
        if ((fx != null && fx.Words.Length > 0 ? fx.Words : m_text.Text) == line)
            return;
        m_text.Text = line;
        if (fx == null)
        {
            // its first frame takes the line from the label and starts
            fx = m_text.SceneObject.AddComponent<ZuTypewriterEffect>();
            fx.charsPerSecond = TYPE_SPEED;
            return;
        }
        fx.OnStart();
        m_text.Text = "";
    }

    private void Show(EnumStep step)
    {
        Step = step;
        m_hand.SceneObject.SetActive(step == EnumStep.kMove);
        string key = step switch
        {
            EnumStep.kMove => "tut_drag",
            EnumStep.kCircle => "tut_circle",
            EnumStep.kNice => "tut_nice",
            _ => "",
        };
        m_text.SceneObject.SetActive(key.Length > 0);
        if (key.Length > 0)
            TypeIn(Texts.Get(key));
        if (step != EnumStep.kCircle && m_ring != null)
        {
            m_ring.SetActive(false);
            m_ringAround = null;
        }
    }

    // the ring sits round the awake monster nearest the hero while the lesson asks for a loop
    private void FollowRing(Player hero)
    {
        if (Step != EnumStep.kCircle)
            return;
        if (m_ringAround is not { IsAlive: true } || m_ringAround.IsDestroyed)
            m_ringAround = Nearest(hero.Node.Position);
        if (m_ringAround == null)
            return;
        m_ring ??= MakeRing();
        if (!m_ring.ActiveSelf)
            m_ring.SetActive(true);
        var p = m_ringAround.Node.Position;
        m_ring.Node.Position = new Vector3(p.X, 0.02f, p.Z);
    }

    private Monster? Nearest(Vector3 from)
    {
        Monster? best = null;
        float bestD = float.MaxValue;
        foreach (var m in SceneObject.FindObjectsOfType<Monster>())
        {
            if (!m.IsAlive)
                continue;
            // an awake one first: it is the one coming
            float d = Vector3.DistanceSquared(m.Node.Position, from) - (m.IsPursuing ? 1000f : 0f);
            if (d < bestD)
            {
                bestD = d;
                best = m;
            }
        }
        return best;
    }

    // dots rather than a line, so it reads as a hint and not as fire; outside the level's tree,
    // so the level's state (and its replays) do not depend on whether the lesson shows
    private static SceneObject MakeRing()
    {
        var ring = new SceneObject("LessonRing");
        var mesh = new MeshBuilder().Cylinder(Vector3.Zero, 0.11f, 0.02f, 10).ToMesh("lesson_dot");
        var material = new Material("lesson_ring", new Color(1, 1, 1, 0.75f), ShaderKind.Transparent);
        for (int i = 0; i < RING_DOTS; i++)
        {
            float a = 2 * MathF.PI * i / RING_DOTS;
            var dot = new SceneObject("dot", ring.Node);
            dot.Node.LocalPosition = new Vector3(MathF.Cos(a) * RING_RADIUS, 0, MathF.Sin(a) * RING_RADIUS);
            var r = dot.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        }
        return ring;
    }

    public void Release()
    {
        if (m_ring != null && !m_ring.IsDestroyed)
            SceneObject.Destroy(m_ring);
        m_ring = null;
        if (!m_lesson.IsDestroyed)
            SceneObject.Destroy(m_lesson);
    }
}
