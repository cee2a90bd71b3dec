namespace Dunmere.Engine.Physics;

/// <summary>
/// A behaviour that hears when a trigger pair of its object begins to overlap: once per overlap,
/// with the other collider. Both objects of the pair hear it.
/// </summary>
public interface ITriggerEnter2D
{
    void OnTriggerEnter2D(Collider2D other);
}

/// <summary>
/// A behaviour that hears when a trigger pair of its object stops overlapping, or the other side
/// was disabled or destroyed (at the next contact pass).
/// </summary>
public interface ITriggerExit2D
{
    void OnTriggerExit2D(Collider2D other);
}
