using Quillmoor.ListingServer.Store;

namespace Quillmoor.ListingServer.Matching;

/// <summary>An entry offered to one query, with its rating distance from the asking player.</summary>
internal readonly record struct MatchedHost(HostEntry Entry, long EloDelta);
