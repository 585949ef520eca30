/*
 * Gives the type name "Twin" a second match, making it ambiguous.
 */
using Kestrel.Platform.Core;
namespace Kestrel.Platform.Tests.Content.A;

public sealed class Twin : SceneBehaviour
{
}
