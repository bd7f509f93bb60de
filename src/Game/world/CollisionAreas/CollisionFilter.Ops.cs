using Ormsand;
using Zuq.Engine.Ecs;

namespace ecs;

public partial struct CollisionFilter
{
    /// <summary>
    /// The actual contacts that have not been forgotten, in order: a copy of <see cref="contacts"/>, which
    /// is refilled here on every call.
    /// </summary>
    public HList<Entity> GetContacts()
    {
        contacts.Clear();
        foreach (var e in actual_contacts)
            if (!ContactIsForgotten(e)) contacts.Add(e);
        return contacts;
    }

    /// <summary>Leaves <paramref name="entity"/> out of <see cref="GetContacts"/> for as long as this filter lives.</summary>
    public void ForgetContact(Entity entity)
    {
        if (!ContactIsForgotten(entity)) forgotten_contacts.Add(entity);
    }

    public readonly bool ContactIsForgotten(Entity entity) => forgotten_contacts.Contains(entity);

    /// <summary>Whether <paramref name="entity"/> touched the area at the last collision run, forgotten or not.</summary>
    public readonly bool ContactIsActual(Entity entity) => actual_contacts.Contains(entity);
}
