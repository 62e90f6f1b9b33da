/*
 * An empty component that gives the scene tests a type distinct from Marker, which the fixture
 * already puts on X.
 */
using Engine.Scene;

namespace Client.Tests.Common.Extensions;

internal sealed class Other : Component;
