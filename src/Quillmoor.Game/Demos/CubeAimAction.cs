/// <summary>What a primary click in the cube world would do where it is aimed.</summary>
public enum CubeAimAction
{
    /// <summary>Nothing clickable there: empty sky, an unmarked object, a read-only block under Shift, or the interface.</summary>
    None,

    /// <summary>A cube goes into the cell against the aimed face.</summary>
    Build,

    /// <summary>The aimed block is asked to go.</summary>
    Remove,
}
