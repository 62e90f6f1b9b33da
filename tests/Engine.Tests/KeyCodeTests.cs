/*
 * Pins five key codes to fixed numbers, so renumbering one of them in the enum fails a test.
 */
using Engine.Inputs;

namespace Engine.Tests;

public class KeyCodeTests : EngineTest
{
    [Theory]
    [InlineData(KeyCode.F1, 282)]
    [InlineData(KeyCode.LeftControl, 306)]
    [InlineData(KeyCode.A, 97)]
    [InlineData(KeyCode.Mouse0, 323)]
    [InlineData(KeyCode.Mouse6, 329)]
    public void KeyCodesKeepTheirNumbers(KeyCode key, int code) => Assert.Equal(code, (int)key);
}
