/*
 * Builds small physics scenes and records what the engine reports about them. The builders in Make
 * each create a SceneObject, place it and attach a collider, a body or both, handing back the
 * component a test goes on to use. ContactJournal sits on such an object and turns each trigger or
 * collision notice into a line of text. The tests create a HeadlessHost before they call the
 * builders, then step it and compare the lines or poses.
 */
namespace Engine.Tests.PhysicsTests;

/// <summary>Journals trigger and collision notices as "id.kind(other)".</summary>
internal sealed class ContactJournal : Behaviour, ITriggerHandler, ICollisionHandler
{
    public List<string> Journal = new();
    public string Id = "j";
    /// <summary>
    /// Runs only on trigger entry and after the entry is journalled, so whatever the callback adds
    /// to the same list comes after its cause.
    /// </summary>
    public Action<Collider>? OnEnter;
    public Vector3 LastRelativeVelocity;
    public int LastContactCount;
    public Vector3 LastNormal;

    public void OnTriggerEnter(Collider other) { Journal.Add($"{Id}.enter({other.Name})"); OnEnter?.Invoke(other); }
    public void OnTriggerStay(Collider other) => Journal.Add($"{Id}.stay({other.Name})");
    public void OnTriggerExit(Collider other) => Journal.Add($"{Id}.exit({other.Name})");

    public void OnCollisionEnter(Collision c)
    {
        Journal.Add($"{Id}.hit({c.Collider.Name})");
        LastRelativeVelocity = c.RelativeVelocity;
        LastContactCount = c.ContactCount;
        // With no contact points there is nothing to read at index 0, so the normal of an earlier
        // hit stays in place.
        if (c.ContactCount > 0) LastNormal = c.GetContact(0).Normal;
    }

    public void OnCollisionStay(Collision c) => Journal.Add($"{Id}.touch({c.Collider.Name})");
    public void OnCollisionExit(Collision c) => Journal.Add($"{Id}.part({c.Collider.Name})");
}

internal static class Make
{
    /// <summary>Adds a journal named <paramref name="id"/> to the component's object.</summary>
    public static ContactJournal Journal(Component on, List<string> journal, string id)
    {
        var j = on.SceneObject.AddComponent<ContactJournal>();
        // The caller's list replaces the journal's own, so several journals can write to one list
        // and their relative order is kept; the id tells them apart.
        j.Journal = journal;
        j.Id = id;
        return j;
    }

    public static BoxCollider Ground(float y = 0f, float size = 40f)
    {
        var o = new SceneObject("Ground");
        // The box is 1 thick, so putting its centre half a unit lower brings its top face to y:
        // for y = 0 it spans -1 to 0.
        o.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public static Rigidbody Ball(string name, Vector3 at, float radius = 0.5f, float mass = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static Rigidbody Crate(string name, Vector3 at, Vector3? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        var rb = o.AddComponent<Rigidbody>();
        o.AddComponent<BoxCollider>().Size = size ?? Vector3.One;
        return rb;
    }

    /// <summary>A trigger of its own, heard by a journal named <paramref name="id"/>.</summary>
    public static T Trigger<T>(string name, Vector3 at, List<string> journal, string id) where T : Collider, new()
    {
        var trigger = Shape<T>(name, at);
        trigger.IsTrigger = true;
        Journal(trigger, journal, id);
        return trigger;
    }

    public static T Shape<T>(string name, Vector3 at, int layer = 0) where T : Collider, new()
    {
        // The layer is set before the collider is added, so the collider joins an object that
        // already has its layer.
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = at;
        return o.AddComponent<T>();
    }
}
