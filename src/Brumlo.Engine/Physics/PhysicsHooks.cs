/*
 * Works out which contact and trigger hooks each behaviour type overrides, so that physics calls
 * only handlers that exist. Reflection results are kept per type, and Wanted joins them into one
 * mask for a collider, cached on that collider, which ContactTracker consults before it builds a
 * contact. ContactTo and TriggerTo then deliver one hook to the collider's own object and, if
 * different, to its body's object, in that order. Both check again at call time which objects and
 * behaviours may still receive, because an earlier handler may have destroyed or deactivated them.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Brumlo.Engine;

/// <summary>
/// One bit per hook, so a mask can hold the wishes of several behaviours; the delivery methods take
/// a single bit.
/// </summary>
[Flags]
internal enum PhysicsHook : byte
{
    None = 0,
    ContactBegin = 1, ContactStay = 2, ContactEnd = 4,
    TriggerEnter = 8, TriggerStay = 16, TriggerExit = 32,
}

/// <summary>Which behaviours of a collider's receiving objects want which hooks; recomputed when their component lists change.</summary>
internal struct HookCache
{
    /// <summary>
    /// The objects and component counts the mask was computed for; Wanted compares them with the
    /// present ones.
    /// </summary>
    public GameObject? Own, BodyObject;
    public int OwnCount, BodyCount;
    public PhysicsHook Hooks;
    /// <summary>
    /// False in a fresh struct, which makes the first call of Wanted compute the mask.
    /// </summary>
    public bool Valid;
}

/// <summary>Finds once per behaviour type which contact and trigger hooks it overrides, and calls them.</summary>
internal static class PhysicsHooks
{
    static readonly ConcurrentDictionary<Type, PhysicsHook> byType = new();

    /// <summary>
    /// The plain lookup serves repeat calls. Threads racing on a new type may both run Find, but
    /// they get the same mask.
    /// </summary>
    static PhysicsHook For(Type t) => byType.TryGetValue(t, out var h) ? h : byType.GetOrAdd(t, Find);

    /// <summary>Finds a type's hooks ahead of its first contact (the code warm-up).</summary>
    internal static void WarmUp(Type t) => For(t);

    static PhysicsHook Find(Type t)
    {
        var h = PhysicsHook.None;
        if (Overrides(t, nameof(Behaviour.OnContactBegin), typeof(Contact))) h |= PhysicsHook.ContactBegin;
        if (Overrides(t, nameof(Behaviour.OnContactStay), typeof(Contact))) h |= PhysicsHook.ContactStay;
        if (Overrides(t, nameof(Behaviour.OnContactEnd), typeof(Contact))) h |= PhysicsHook.ContactEnd;
        if (Overrides(t, nameof(Behaviour.OnTriggerEnter), typeof(Collider))) h |= PhysicsHook.TriggerEnter;
        if (Overrides(t, nameof(Behaviour.OnTriggerStay), typeof(Collider))) h |= PhysicsHook.TriggerStay;
        if (Overrides(t, nameof(Behaviour.OnTriggerExit), typeof(Collider))) h |= PhysicsHook.TriggerExit;
        return h;
    }

    static bool Overrides(Type type, string name, Type arg)
    {
        // The lookup gives the most derived method, so a hook nobody overrode is still declared by
        // Behaviour itself. Non-public methods are included in the search.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, [arg]);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }

    static PhysicsHook Of(GameObject g)
    {
        var h = PhysicsHook.None;
        var list = g.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Behaviour b) h |= For(b.GetType());
        return h;
    }

    /// <summary>The hooks wanted on the collider's object and on its body's object.</summary>
    public static PhysicsHook Wanted(Collider c)
    {
        // By reference, so the writes below land in the collider's own cache and not in a copy.
        ref var k = ref c.hookCache;
        var own = c.owner;
        if (own == null) return PhysicsHook.None;
        var bodyObj = c.body?.owner;
        // With the body on the collider's own object there is only one receiver; null keeps its
        // components from being scanned twice.
        if (bodyObj == own) bodyObj = null;
        // If the own object had 2 components when the mask was made and now has 3, the counts
        // differ and the mask is rebuilt.
        if (k.Valid && k.Own == own && k.BodyObject == bodyObj && k.OwnCount == own.components.Count &&
            (bodyObj == null || k.BodyCount == bodyObj.components.Count))
            return k.Hooks;
        k.Own = own; k.BodyObject = bodyObj;
        k.OwnCount = own.components.Count; k.BodyCount = bodyObj?.components.Count ?? 0;
        k.Hooks = Of(own) | (bodyObj != null ? Of(bodyObj) : PhysicsHook.None);
        k.Valid = true;
        return k.Hooks;
    }

    /// <summary>Objects destroyed, about to be destroyed or inactive receive nothing.</summary>
    static bool Receives(GameObject g) => !g.IsDestroyed && !g.IsDestroyPending && g.ActiveInHierarchy;

    /// <summary>
    /// The collider must still have an owner. The body is looked up only after the own object's
    /// handlers have run, so their changes to it count.
    /// </summary>
    public static void ContactTo(Collider c, PhysicsHook hook, Contact contact)
    {
        var own = c.owner!;
        if (Receives(own)) ContactToObject(own, hook, contact);
        var bodyObj = c.body?.owner;
        if (bodyObj != null && bodyObj != own && Receives(bodyObj)) ContactToObject(bodyObj, hook, contact);
    }

    static void ContactToObject(GameObject g, PhysicsHook hook, Contact contact)
    {
        var list = g.components;
        // Handlers may change the component list while it is walked; an index with Count read
        // afresh copes with that.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.Destroyed || b.MarkedForDestroy || (For(b.GetType()) & hook) == 0) continue;
            var profile = g.World?.Profile;
            var mark = profile != null ? FrameProfile.Begin() : default;
            try
            {
                // The final branch takes whatever is not begin or stay, so callers must pass
                // contact hooks only.
                if (hook == PhysicsHook.ContactBegin) b.OnContactBegin(contact);
                else if (hook == PhysicsHook.ContactStay) b.OnContactStay(contact);
                else b.OnContactEnd(contact);
            }
            catch (Exception e) { World.ReportHandlerError(b, hook.ToString(), e); }
            // Reached after a caught exception too, so a handler that throws is still measured and
            // the remaining behaviours still get their call.
            profile?.End(mark, Name(hook), b.GetType());
        }
    }

    // The hook's name for the profile; an enum's ToString boxes it.
    static string Name(PhysicsHook h) => h switch
    {
        PhysicsHook.ContactBegin => "ContactBegin", PhysicsHook.ContactStay => "ContactStay", PhysicsHook.ContactEnd => "ContactEnd",
        PhysicsHook.TriggerEnter => "TriggerEnter", PhysicsHook.TriggerStay => "TriggerStay", PhysicsHook.TriggerExit => "TriggerExit",
        _ => "PhysicsHook",
    };

    /// <summary>
    /// Same receivers and order as ContactTo, but handlers get the other collider itself, with no
    /// contact data.
    /// </summary>
    public static void TriggerTo(Collider c, PhysicsHook hook, Collider other)
    {
        var own = c.owner!;
        if (Receives(own)) TriggerToObject(own, hook, other);
        var bodyObj = c.body?.owner;
        if (bodyObj != null && bodyObj != own && Receives(bodyObj)) TriggerToObject(bodyObj, hook, other);
    }

    static void TriggerToObject(GameObject g, PhysicsHook hook, Collider other)
    {
        var list = g.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.Destroyed || b.MarkedForDestroy || (For(b.GetType()) & hook) == 0) continue;
            var profile = g.World?.Profile;
            var mark = profile != null ? FrameProfile.Begin() : default;
            try
            {
                // As with contacts, the last branch catches the rest: only trigger hooks may be
                // passed in.
                if (hook == PhysicsHook.TriggerEnter) b.OnTriggerEnter(other);
                else if (hook == PhysicsHook.TriggerStay) b.OnTriggerStay(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { World.ReportHandlerError(b, hook.ToString(), e); }
            profile?.End(mark, Name(hook), b.GetType());
        }
    }
}
