/*
 * Declares two components with the same simple name, told apart only by namespace.
 */
namespace Quiver.Engine.Tests.Content.Alpha
{
    public sealed class Twin : Quiver.Engine.Component { }
}

namespace Quiver.Engine.Tests.Content.Beta
{
    public sealed class Twin : Quiver.Engine.Component { }
}
