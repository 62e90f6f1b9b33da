/*
 * Kinds of platform the engine distinguishes; Desktop is zero, hence the default value.
 */
namespace Engine.Core;

public enum RuntimePlatform { Desktop, Android, IPhone, Editor, Headless }
