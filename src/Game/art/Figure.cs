using System.Numerics;
using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>How one kind of figure looks and which tag its fists and feet strike with.</summary>
public sealed record FigureStyle(
    Color Skin, Color Top, Color Bottom, Color Gloves, Color Shoes, float Height, string StrikeTag, string? PowerTag = null,
    Color? Band = null, float Bulk = 1f);

/// <summary>The parts of a built figure that components and templates wire up.</summary>
public sealed class FigureParts
{
    public GameObject Root = null!;
    /// <summary>The object carrying the animator (animation events are delivered to its components).</summary>
    public GameObject Model = null!;
    public GameObject Head = null!, Chest = null!, Hips = null!;
    /// <summary>Hit zones by number: 0 head, 1 body, 2 legs.</summary>
    public GameObject[] Zones = new GameObject[3];
    public List<GameObject> Strikers = new();
}

/// <summary>
/// Builds an articulated figure under a root object: a skeleton of bones (hips, spine, chest, head,
/// arms, legs) carrying simple shapes, hit zones on head, chest and legs, and striking colliders on the
/// fists and feet that the clips switch on only during strike frames.
/// The root sits one unit above the soles, whatever the figure's height, so that the figure's one-unit-and-a-bit
/// probes reach the floor it stands on; the hips sit higher on taller figures.
/// </summary>
public static class Figure
{
    /// <summary>Height of the root above the soles.</summary>
    public const float RootHeight = 1.0f;

    // Bone lengths of a figure 1.8 tall; a style's height scales them.
    private const float Thigh = 0.48f, Shin = 0.46f, UpperArm = 0.3f, Forearm = 0.28f, LegLength = Thigh + Shin + 0.06f;

    /// <summary>Bone paths below the model object, for clips.</summary>
    public static class Bones
    {
        public const string Hips = "hips";
        public const string Spine = "hips/spine";
        public const string Chest = "hips/spine/chest";
        public const string Head = "hips/spine/chest/head";
        public const string ArmL = "hips/spine/chest/arm_l";
        public const string ForearmL = "hips/spine/chest/arm_l/forearm_l";
        public const string ArmR = "hips/spine/chest/arm_r";
        public const string ForearmR = "hips/spine/chest/arm_r/forearm_r";
        public const string ThighL = "hips/thigh_l";
        public const string ShinL = "hips/thigh_l/shin_l";
        public const string ThighR = "hips/thigh_r";
        public const string ShinR = "hips/thigh_r/shin_r";
        public const string FistL = ForearmL + "/fist_l";
        public const string FistR = ForearmR + "/fist_r";
        public const string FootL = ShinL + "/foot_l";
        public const string FootR = ShinR + "/foot_r";
        public const string StrikeFistL = FistL + "/strike";
        public const string StrikeFistR = FistR + "/strike";
        public const string StrikeFootL = FootL + "/strike";
        public const string StrikeFootR = FootR + "/strike";
        public const string PowerFist = FistR + "/power";
        public const string PowerFoot = FootR + "/power";
    }

    /// <summary>How far above the root the hips of a figure of this style stand.</summary>
    public static float HipsHeight(FigureStyle s) => LegLength * (s.Height / 1.8f) - RootHeight;

    /// <param name="zonesHitBy">The tags of the blows the hit zones answer to; null: every collider pairs with them.</param>
    public static FigureParts Build(SceneBuilder b, GameObject root, FigureStyle s, IReadOnlyList<string>? zonesHitBy = null)
    {
        var parts = new FigureParts { Root = root };
        float k = s.Height / 1.8f;
        // Bulk widens the body and limbs (a wrestler) or slims them (a ninja); the bones keep their lengths.
        float w = s.Bulk;
        GameObject model = parts.Model = b.Object("model", root);
        // NOTE: the figure's size is built into its bones and shapes rather than set as a scale on the
        // model, so colliders keep the sizes written here.
        GameObject hips = parts.Hips = b.Object("hips", model, position: new Vector3(0, HipsHeight(s), 0));
        Limb(b, hips, K(k, 0.36f * w, 0.2f, 0.22f * w), K(k, 0, 0.02f, 0), s.Bottom, MeshShape.Box);

        GameObject spine = b.Object("spine", hips, position: K(k, 0, 0.12f, 0));
        Limb(b, spine, K(k, 0.32f * w, 0.22f, 0.2f * w), K(k, 0, 0.1f, 0), s.Top, MeshShape.Box);
        GameObject chest = parts.Chest = b.Object("chest", spine, position: K(k, 0, 0.2f, 0));
        Limb(b, chest, K(k, 0.42f * w, 0.3f, 0.24f * w), K(k, 0, 0.15f, 0), s.Top, MeshShape.Box);
        GameObject head = parts.Head = b.Object("head", chest, position: K(k, 0, 0.34f, 0));
        Limb(b, head, K(k, 0.22f, 0.26f, 0.24f), K(k, 0, 0.12f, 0), s.Skin, MeshShape.Sphere);
        // Eyes on the face, so that a figure shows which way it looks.
        foreach (float side in new[] { -1f, 1f })
            Limb(b, head, K(k, 0.04f, 0.045f, 0.03f), K(k, 0.055f * side, 0.14f, 0.115f), new Color(25, 25, 30), MeshShape.Sphere);
        if (s.Band is { } band)
            Limb(b, head, K(k, 0.24f, 0.05f, 0.26f), K(k, 0, 0.18f, 0), band, MeshShape.Box);

        foreach ((string side, float x) in new[] { ("l", -1f), ("r", 1f) })
        {
            GameObject arm = b.Object("arm_" + side, chest, position: K(k, (0.21f + 0.06f * w) * x, 0.26f, 0));
            Limb(b, arm, K(k, 0.12f * w, UpperArm, 0.12f * w), K(k, 0, -UpperArm / 2, 0), s.Top, MeshShape.Capsule);
            // Round joints at shoulder, elbow and knee close the gap a bent limb opens between its two parts.
            Limb(b, arm, K(k, 0.13f * w, 0.13f * w, 0.13f * w), Vector3.Zero, s.Top, MeshShape.Sphere);
            GameObject fore = b.Object("forearm_" + side, arm, position: K(k, 0, -UpperArm, 0));
            Limb(b, fore, K(k, 0.1f * w, Forearm, 0.1f * w), K(k, 0, -Forearm / 2, 0), s.Skin, MeshShape.Capsule);
            Limb(b, fore, K(k, 0.11f * w, 0.11f * w, 0.11f * w), Vector3.Zero, s.Skin, MeshShape.Sphere);
            GameObject fist = b.Object("fist_" + side, fore, position: K(k, 0, -Forearm, 0));
            Limb(b, fist, K(k, 0.14f, 0.14f, 0.14f), K(k, 0, -0.04f, 0), s.Gloves, MeshShape.Sphere);
            parts.Strikers.Add(Striker(b, fist, "strike", s.StrikeTag, 0.2f * k));

            GameObject thigh = b.Object("thigh_" + side, hips, position: K(k, 0.11f * x, -0.04f, 0));
            Limb(b, thigh, K(k, 0.16f * w, Thigh, 0.16f * w), K(k, 0, -Thigh / 2, 0), s.Bottom, MeshShape.Capsule);
            GameObject shin = b.Object("shin_" + side, thigh, position: K(k, 0, -Thigh, 0));
            Limb(b, shin, K(k, 0.13f * w, Shin, 0.13f * w), K(k, 0, -Shin / 2, 0), s.Bottom, MeshShape.Capsule);
            Limb(b, shin, K(k, 0.155f * w, 0.155f * w, 0.155f * w), Vector3.Zero, s.Bottom, MeshShape.Sphere);
            GameObject foot = b.Object("foot_" + side, shin, position: K(k, 0, -Shin, 0));
            Limb(b, foot, K(k, 0.12f, 0.08f, 0.26f), K(k, 0, -0.02f, 0.06f), s.Shoes, MeshShape.Box);
            parts.Strikers.Add(Striker(b, foot, "strike", s.StrikeTag, 0.22f * k));

            if (s.PowerTag is not null && side == "r")
            {
                // The power strikers glow while they are live: gold for the blast, a blue swirl for the whirlwind.
                GameObject blast = Striker(b, fist, "power", s.PowerTag, 0.45f * k);
                Glow(b, blast, 0.95f * k, new Color(255, 210, 60, 150));
                parts.Strikers.Add(blast);
                GameObject whirl = Striker(b, foot, "power", s.PowerTag, 0.5f * k);
                Glow(b, whirl, 1.05f * k, new Color(90, 200, 255, 140));
                parts.Strikers.Add(whirl);
            }
        }

        // Hit zones: head, body, legs. They carry no tag of their own: only the root answers to
        // the figure's tag, so a coin or a probe meets the figure once, not once per zone.
        parts.Zones[0] = Zone(b, head, "zone_head", K(k, 0, 0.12f, 0), K(k, 0.34f, 0.34f, 0.45f), zonesHitBy);
        parts.Zones[1] = Zone(b, chest, "zone_body", K(k, 0, 0.05f, 0), K(k, 0.5f, 0.65f, 0.6f), zonesHitBy);
        parts.Zones[2] = Zone(b, hips, "zone_legs", K(k, 0, -0.45f, 0), K(k, 0.44f, 0.85f, 0.55f), zonesHitBy);
        return parts;
    }

    private static Vector3 K(float k, float x, float y, float z) => new(x * k, y * k, z * k);

    private static void Limb(SceneBuilder b, GameObject bone, Vector3 size, Vector3 center, Color color, MeshShape shape) =>
        b.Add<MeshRenderer>(bone, r =>
        {
            r.Shape = shape;
            r.Size = size;
            r.Center = center;
            r.Color = color;
        });

    private static void Glow(SceneBuilder b, GameObject striker, float size, Color color)
    {
        GameObject g = b.Object("glow", striker);
        b.Add<MeshRenderer>(g, r => { r.Shape = MeshShape.Sphere; r.Size = new Vector3(size, size, size); r.Color = color; r.CastShadow = false; });
        b.Add<PowerGlow>(g);
    }

    private static GameObject Striker(SceneBuilder b, GameObject bone, string name, string tag, float radius)
    {
        GameObject o = b.Object(name, bone, tag: tag, active: false);
        b.Add<SphereCollider>(o, c =>
        {
            c.IsTrigger = true;
            c.Radius = radius;
        });
        return o;
    }

    private static GameObject Zone(SceneBuilder b, GameObject bone, string name, Vector3 center, Vector3 size, IReadOnlyList<string>? hitBy)
    {
        GameObject o = b.Object(name, bone, position: center);
        b.Add<BoxCollider>(o, c =>
        {
            c.IsTrigger = true;
            c.Size = size;
            c.OnlyWithTags = hitBy;
        });
        return o;
    }
}
