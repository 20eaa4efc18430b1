using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// An enemy fighter: turns to the object named "Player", walks up to striking distance, plays a random
/// attack, reacts to blows, and when its life bar is empty plays its death, drops a coin, lowers the
/// spawner's count and removes itself two seconds later. Its life is the life bar's scale x; a hurt
/// marker collapsed to scale x 0 (and named after the zone hit) starts a hurt reaction. What it does is
/// <see cref="EnemyBrain"/>'s, with the plain style: seven moves, no lunge, a slide back when hurt. Its
/// walking speed is its own (drawn at creation) and not shown.
/// </summary>
public class Enemy : Component
{
    private readonly EnemyBrain _brain;

    public Enemy() => _brain = new EnemyBrain(this, EnemyStyle.Plain);

    public float timA { get => _brain.timA; set => _brain.timA = value; }
    public float timC { get => _brain.timC; set => _brain.timC = value; }
    public float timD { get => _brain.timD; set => _brain.timD = value; }
    public GameObject lookat { get => _brain.lookat; set => _brain.lookat = value; }
    public GameObject lifebar { get => _brain.lifebar; set => _brain.lifebar = value; }
    public GameObject hurtbar { get => _brain.hurtbar; set => _brain.hurtbar = value; }
    public float hurttim { get => _brain.hurttim; set => _brain.hurttim = value; }
    public bool attack { get => _brain.attack; set => _brain.attack = value; }
    public float attacktim { get => _brain.attacktim; set => _brain.attacktim = value; }
    public float attackpos { get => _brain.attackpos; set => _brain.attackpos = value; }
    public RaycastHit hit_gro { get => _brain.hit_gro; set => _brain.hit_gro = value; }
    public RaycastHit hit_f { get => _brain.hit_f; set => _brain.hit_f = value; }
    public bool gro { get => _brain.gro; set => _brain.gro = value; }
    public float temspeed { get => _brain.temspeed; set => _brain.temspeed = value; }
    public Animator ani { get => _brain.ani; set => _brain.ani = value; }
    public int hurtfall { get => _brain.hurtfall; set => _brain.hurtfall = value; }
    public float life_bar { get => _brain.life_bar; set => _brain.life_bar = value; }

    protected override void OnCreate() => _brain.Create();

    protected override void OnFrame() => _brain.Frame();

    /// <summary>The probes: ground under the feet (and a fighter's head), a wall ahead.</summary>
    public void ray() => _brain.Probe();

    protected override void OnTriggerStay(Collider other) => _brain.TriggerStay(other);
}
