namespace DevServer.World.Entities;

/// <summary>What <see cref="MapInstance.ForEachNear"/> calls for each entity: a struct, so the call is made direct and inlined.</summary>
public interface IEntityVisitor
{
    void Visit(Entity e);
}
