/*
 * Chooses whether a newly loaded scene replaces the others or joins them.
 */
namespace Engine.Scene;

public enum LoadSceneMode { Single, Additive }
