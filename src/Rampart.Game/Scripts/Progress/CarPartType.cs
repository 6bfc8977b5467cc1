namespace Rampart.Game.Scripts.Progress;

/// <summary>Car part categories; the number is what the garage thinks of as the category, and it picks the saved key.</summary>
public enum CarPartType
{
    /// <summary>"Part_Wheel": one copy at every wheel mount point.</summary>
    Wheel = 0,

    /// <summary>"Part_Front": the front tool mount point.</summary>
    FrontTool = 1,

    /// <summary>"Part_Roof": the roof mount point.</summary>
    RoofDeco = 2,

    /// <summary>"Part_Body": the body mount point.</summary>
    BodyPrimary = 3,

    /// <summary>"Part_Saw": nothing of its own; owning it fits the body weapon at the saw mount point.</summary>
    BodySaw = 4,
}
