/*
 * Marks a player as loading or in the world; Loading is zero, so a new PlayerEntity starts there.
 */
namespace DevServer.World.Entities;

public enum PlayerState { Loading, InWorld }
