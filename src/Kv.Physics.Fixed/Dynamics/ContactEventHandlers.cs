namespace Kv.Physics.Fixed;

/// <summary>A new contact point between <paramref name="sender"/> (the receiving body's collidable) and
/// <paramref name="other"/>; the contact's normal points from sender towards other.</summary>
public delegate void ContactCreatedHandler(Collidable sender, Collidable other, CollidablePair pair, ContactData contact);

/// <summary>The last contact between the two collidables is gone (or their pair ended while it had contacts).</summary>
public delegate void CollisionEndedHandler(Collidable sender, Collidable other, CollidablePair pair);
