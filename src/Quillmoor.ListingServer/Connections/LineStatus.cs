namespace Quillmoor.ListingServer.Connections;

/// <summary>What reading the next line of a connection gave.</summary>
internal enum LineStatus
{
    Line,
    Ended,
    TooLong,
}
