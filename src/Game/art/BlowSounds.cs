using BrawlLine.Engine;

namespace BrawlLine.Game.Art;

/// <summary>Which sound a blow makes: a punch, a kick or a power move by what struck, a block when the fighter guards.</summary>
public static class BlowSounds
{
    /// <summary>The sound of the fighter's striking collider <paramref name="striker"/> landing on an enemy.</summary>
    public static string OfStrike(GameObject striker)
    {
        if (striker.Tag == "ppow") return Sounds.Power;
        // Strikers sit on the fist or foot bones they strike with.
        string bone = striker.Parent?.Name ?? "";
        return bone.StartsWith("foot", StringComparison.Ordinal) || bone.StartsWith("shin", StringComparison.Ordinal) ? Sounds.Kick : Sounds.Punch;
    }

    /// <summary>The sound of an enemy's blow landing on the fighter: a knock on the guard while it blocks.</summary>
    public static string OnFighter(GameEngine engine)
    {
        // The fighter's animator sits on its model, under the object named "Player".
        Animator? ani = engine.Find("Player")?.GetComponentInChildren<Animator>();
        return ani is not null && ani.GetFloat(Moves.Pos) == Moves.Block ? Sounds.Block : Sounds.EnemyBlow;
    }

    /// <summary>
    /// Gives a hit effect just made from a template the sound of this blow (before its sound starts), as the sound of
    /// the fighter struck through <paramref name="zone"/>: a blow that touches the same fighter again a frame later,
    /// or on another zone, is still one sound.
    /// </summary>
    public static void Give(GameObject? effect, string clip, GameObject zone)
    {
        if (effect?.GetComponent<EffectSound>() is not { } e) return;
        e.Clip = clip;
        e.Owner = BodyOf(zone);
    }

    /// <summary>The fighter a hit zone belongs to: the top of its object's chain.</summary>
    public static GameObject BodyOf(GameObject zone)
    {
        GameObject o = zone;
        while (o.Parent is { } p) o = p;
        return o;
    }
}
