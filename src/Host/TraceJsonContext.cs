using System.Text.Json.Serialization;

namespace Corvane.Host;

/// <summary>Serializers generated at build time for the lines of the trace file and the kinds of value events carry.</summary>
[JsonSerializable(typeof(Dictionary<string, object?>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class TraceJsonContext : JsonSerializerContext;
