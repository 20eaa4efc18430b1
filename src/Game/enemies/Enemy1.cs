using BrawlLine.Engine;

namespace BrawlLine.Game;

/// <summary>
/// The lunging enemy fighter. It walks, probes, dies and drops its coin like <see cref="Enemy"/>, but
/// draws its move from six, lunges forward as each attack starts, is lifted and thrown back for the whole
/// of a hurt reaction, and flies back as well as up when it dies (<see cref="EnemyStyle.Lunger"/>).
/// </summary>
public class Enemy1 : Component
{
    private readonly EnemyBrain _brain;

    public Enemy1() => _brain = new EnemyBrain(this, EnemyStyle.Lunger);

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
    public float speed { get => _brain.speed; set => _brain.speed = value; }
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
