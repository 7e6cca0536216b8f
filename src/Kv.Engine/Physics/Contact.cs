namespace Kv.Engine;

/// <summary>What a component learns when its object starts touching another.</summary>
public readonly record struct Contact(SceneObject Other, RigidBody? OtherBody, Collider? OtherCollider);

/// <summary>Components that want to know when their object's body or fixed collider starts a contact.</summary>
public interface IContactHandler
{
    void OnContactStart(Contact contact);
}
