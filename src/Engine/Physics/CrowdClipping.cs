using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static BrawlLine.Engine.JConvert;

namespace BrawlLine.Engine;

/// <summary>
/// Where a small move of an awake body of a crowd may take it (see <see cref="Rigidbody.Crowd"/>): the part
/// of the move that goes into a crowd-mate it touches is taken off, so that a wave walking on the one in front
/// is not written inside it, the pile's contacts stay shallow and the step stays cheap. It reads the body's
/// contacts in the solver and changes nothing.
/// </summary>
internal sealed class CrowdClipping
{
    /// <summary>A contact with a crowd mate that a move is clipped against, keyed by its shape pair.</summary>
    private struct CrowdContact
    {
        public ulong Key1, Key2;
        public Vector3 ToOther;

        public readonly bool Before(in CrowdContact o) => Key1 != o.Key1 ? Key1 < o.Key1 : Key2 < o.Key2;
    }

    private CrowdContact[] _crowdContacts = new CrowdContact[16];

    /// <summary>Where the small move of <paramref name="rb"/> to <paramref name="position"/> may take it; a jump (a move longer than <see cref="BodySync.SmallMove"/>) goes where it was sent.</summary>
    // NOTE: a body's contacts are a hash set ordered by the contacts' object hash codes, which differ from run
    // to run, and each clip below changes what the next one sees. The contacts are clipped against in the
    // order of their shape pairs instead, so the same fight gives the same moves every time.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public Vector3 Clip(Rigidbody rb, RigidBody b, Vector3 position)
    {
        Vector3 from = N(b.Position);
        Vector3 d = position - from;
        if (!b.IsActive || d.LengthSquared() > BodySync.SmallMove * BodySync.SmallMove || d == Vector3.Zero) return position;
        int n = 0;
        foreach (Arbiter arbiter in b.Contacts)
        {
            RigidBody other = arbiter.Body1 == b ? arbiter.Body2 : arbiter.Body1;
            if (other.Tag is not Rigidbody mate || mate.Crowd != rb.Crowd || arbiter.Handle.IsZero) continue;
            ref ContactData cd = ref arbiter.Handle.Data;
            if ((cd.UsageMask & ContactData.MaskContactAll) == 0) continue;
            // The solver's normal points from the first body towards the second.
            Vector3 normal = N(FirstNormal(ref cd));
            var entry = new CrowdContact { Key1 = cd.Key.Key1, Key2 = cd.Key.Key2, ToOther = arbiter.Body1 == b ? normal : -normal };
            if (n == _crowdContacts.Length) Array.Resize(ref _crowdContacts, n * 2);
            int at = n++;
            while (at > 0 && entry.Before(_crowdContacts[at - 1]))
            {
                _crowdContacts[at] = _crowdContacts[at - 1];
                at--;
            }
            _crowdContacts[at] = entry;
        }
        bool clipped = false;
        for (int i = 0; i < n; i++)
        {
            Vector3 toOther = _crowdContacts[i].ToOther;
            float into = Vector3.Dot(d, toOther);
            if (into <= 0f) continue;
            d -= toOther * into;
            clipped = true;
        }
        return clipped ? from + d : position;
    }

    private static JVector FirstNormal(ref ContactData cd)
    {
        if ((cd.UsageMask & ContactData.MaskContact0) != 0) return cd.Contact0.Normal;
        if ((cd.UsageMask & ContactData.MaskContact1) != 0) return cd.Contact1.Normal;
        if ((cd.UsageMask & ContactData.MaskContact2) != 0) return cd.Contact2.Normal;
        return cd.Contact3.Normal;
    }
}
