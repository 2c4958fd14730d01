namespace TrapDummy.Game.Skins;

/// <summary>The skins. The member names double as the text names of whole skins.</summary>
public enum SkinName
{
    Default = 0,
    Clown = 1,
    Panda = 2,
    Santa = 3,
    Cowboy = 4,
    Pajama = 5,
    Dino = 6,
    Policeman = 7,
    Cardboard = 8,
    Streamer = 9,
    Punk = 10,
    Alien = 11,
    Cheerleader = 12,
    Mexican = 13,
    Rugby = 14,
    Diver = 15,
    Pirate = 16,
    Astronaut = 17,
    Roller = 18,
    Boxer = 19,
    Cookie = 20,
    Knight = 21,
    Chemical = 22,
    Rich = 23,
}
