namespace QuorelCode.Engine;

/// <summary>Drawing layers; higher layers draw above lower ones whatever the tree order.</summary>
public enum OrderLayerName
{
    Default = 0,
    ChessmanLayer = 1,
    DiceLayer = 2,
    FrontUILayer = 3,
}
