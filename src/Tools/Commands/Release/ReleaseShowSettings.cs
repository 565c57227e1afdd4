/*
 * Adds no options of its own; showing an index needs just the shared target options.
 */
namespace Corvane.Tools.Commands.Release;

public sealed class ReleaseShowSettings : ReleaseTargetSettings
{
}
