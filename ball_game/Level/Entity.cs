using System.Globalization;
using System.Numerics;
using Korvane.Platform;

namespace Korvane.Balls;

/// <summary>
/// Base of everything a ball meets in a level. The ball passes each contact of its collider
/// to the entity it touched; level objects never look for balls themselves.
/// </summary>
public class Entity : Component
{
    public virtual void OnBallCollisionEnter(Ball ball, Collision collision) { }
    public virtual void OnBallTriggerEnter(Ball ball) { }
    public virtual void OnBallTriggerExit(Ball ball) { }
}

/// <summary>On a child collider of a larger level object: the ball's contacts with it go to <see cref="Parent"/>.</summary>
public class EntityProxy : Component
{
    public Entity? Parent;
}
