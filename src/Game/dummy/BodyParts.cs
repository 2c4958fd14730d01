namespace TrapDummy.Game.DummyControl;

/// <summary>The 13 parts of the dummy's ragdoll; stored and compared as their numbers.</summary>
public enum BodyParts
{
    Pelvis = 0,
    Chest = 1,
    LeftArm = 2,
    LeftForearm = 3,
    LeftHand = 4,
    RightArm = 5,
    RightForearm = 6,
    RightHand = 7,
    Head = 8,
    LeftUpLeg = 9,
    LeftLowLeg = 10,
    RightUpLeg = 11,
    RightLowLeg = 12,
}
