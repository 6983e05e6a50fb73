using System.Text.Json.Serialization;

namespace Verdigo.Backend.Dashboard;

/// <summary>
/// The dashboard's answers, serialised by System.Text.Json's source generator: no reflection at run time, names in
/// camel case. (The gateway's own messages keep the game's JSON writer and its rules.)
/// </summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(SummaryFigure))]
[JsonSerializable(typeof(FunnelFigure))]
[JsonSerializable(typeof(BucketsFigure))]
[JsonSerializable(typeof(RetentionFigure))]
[JsonSerializable(typeof(ActivityFigure))]
[JsonSerializable(typeof(ErrorsFigure))]
public sealed partial class DashboardJson : JsonSerializerContext;
