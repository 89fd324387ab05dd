namespace Storybook.Content.Sounds;

/// <summary>
/// The music: old public-domain tunes, written here in C major and moved to their key by Transpose, and short
/// original music-box phrases for the picture pages.
/// </summary>
public static class Tunes
{
    /// <summary>"Amazing Grace" (tune "New Britain", 1829), as a gentle waltz. The pick-up note closes the loop.</summary>
    public static readonly Tune AmazingGrace = new()
    {
        Title = "Amazing Grace",
        Melody = """
            C4:2 E4:0.5 C4:0.5 | E4:2 D4:1 | C4:2 A3:1 | G3:2 G3:1 | C4:2 E4:0.5 C4:0.5 | E4:2 D4:1 | G4:5
            E4:1 | G4:2 E4:0.5 C4:0.5 | E4:2 D4:1 | C4:2 A3:1 | G3:2 G3:1 | C4:2 E4:0.5 C4:0.5 | E4:2 D4:1 | C4:5
            G3:1
            """,
        Chords = "C:3 | C:2 G:1 | F:3 | C:3 | C:3 | C:2 G:1 | G:3 | G:2 C:1 | C:3 | C:2 G:1 | F:3 | C:3 | C:3 | C:2 G:1 | C:3 | C:2 G:1",
        Transpose = 7,
        Tempo = 94,
        BeatsPerBar = 3,
        BassStep = 3,
        Leads = [Instruments.Flute],
        LeadLevel = 0.5,
        Legato = 0.97,
        Accompaniment = Accompaniment.Waltz,
        ChordVoice = Instruments.Harp,
        ChordLevel = 0.07,
        BassLevel = 0.3,
    };

    /// <summary>"Twinkle, Twinkle, Little Star" (French melody, 1761) on a music box.</summary>
    public static readonly Tune Twinkle = new()
    {
        Title = "Twinkle, Twinkle, Little Star",
        Melody = """
            C5:1 C5:1 G5:1 G5:1 | A5:1 A5:1 G5:2 | F5:1 F5:1 E5:1 E5:1 | D5:1 D5:1 C5:2
            G5:1 G5:1 F5:1 F5:1 | E5:1 E5:1 D5:2 | G5:1 G5:1 F5:1 F5:1 | E5:1 E5:1 D5:2
            C5:1 C5:1 G5:1 G5:1 | A5:1 A5:1 G5:2 | F5:1 F5:1 E5:1 E5:1 | D5:1 D5:1 C5:2
            """,
        Chords = """
            C:4 | F:2 C:2 | F:2 C:2 | G:2 C:2 | C:2 F:2 | C:2 G:2 | C:2 F:2 | C:2 G:2
            C:4 | F:2 C:2 | F:2 C:2 | G:2 C:2
            """,
        Transpose = 0,
        Tempo = 104,
        Leads = [Instruments.MusicBox],
        LeadLevel = 0.5,
        Accompaniment = Accompaniment.Pad,
        ChordLevel = 0.09,
        BassLevel = 0.28,
    };

    /// <summary>"Row, Row, Row Your Boat" (1852) as a two-voice round that never ends.</summary>
    public static readonly Tune RowYourBoat = new()
    {
        Title = "Row, Row, Row Your Boat",
        Melody = """
            C4:1.5 C4:1.5 | C4:1 D4:0.5 E4:1.5 | E4:1 D4:0.5 E4:1 F4:0.5 | G4:3
            C5:0.5 C5:0.5 C5:0.5 G4:0.5 G4:0.5 G4:0.5 | E4:0.5 E4:0.5 E4:0.5 C4:0.5 C4:0.5 C4:0.5
            G4:1 F4:0.5 E4:1 D4:0.5 | C4:3
            """,
        Chords = "C:3 | C:3 | C:3 | C:3 | C:3 | C:3 | C:1.5 G:1.5 | C:3",
        Transpose = 5,
        Tempo = 126,
        BeatsPerBar = 3,
        BassStep = 1.5,
        Passes = 2,
        Leads = [Instruments.Marimba],
        LeadLevel = 0.55,
        CanonDelay = 6,
        CanonVoice = Instruments.Bell,
        Accompaniment = Accompaniment.Pad,
        ChordLevel = 0.06,
        BassLevel = 0.3,
        Reverb = 0.18,
    };

    /// <summary>"Frère Jacques" (18th century) as a round: the second voice enters two bars later and keeps going.</summary>
    public static readonly Tune FrereJacques = new()
    {
        Title = "Frère Jacques",
        Melody = """
            C4:1 D4:1 E4:1 C4:1 | C4:1 D4:1 E4:1 C4:1 | E4:1 F4:1 G4:2 | E4:1 F4:1 G4:2
            G4:0.5 A4:0.5 G4:0.5 F4:0.5 E4:1 C4:1 | G4:0.5 A4:0.5 G4:0.5 F4:0.5 E4:1 C4:1
            C4:1 G3:1 C4:2 | C4:1 G3:1 C4:2
            """,
        Chords = "C:4 | C:4 | C:4 | C:4 | C:4 | C:4 | C:4 | C:4",
        Transpose = 7,
        Tempo = 124,
        Passes = 2,
        Leads = [Instruments.Celesta],
        LeadLevel = 0.5,
        CanonDelay = 8,
        CanonVoice = Instruments.Flute,
        Accompaniment = Accompaniment.Offbeat,
        ChordVoice = Instruments.Marimba,
        ChordLevel = 0.05,
        BassLevel = 0.3,
    };

    /// <summary>"Ode to Joy" (1824), light and bouncy.</summary>
    public static readonly Tune OdeToJoy = new()
    {
        Title = "Ode to Joy",
        Melody = """
            E4:1 E4:1 F4:1 G4:1 | G4:1 F4:1 E4:1 D4:1 | C4:1 C4:1 D4:1 E4:1 | E4:1.5 D4:0.5 D4:2
            E4:1 E4:1 F4:1 G4:1 | G4:1 F4:1 E4:1 D4:1 | C4:1 C4:1 D4:1 E4:1 | D4:1.5 C4:0.5 C4:2
            D4:1 D4:1 E4:1 C4:1 | D4:1 E4:0.5 F4:0.5 E4:1 C4:1 | D4:1 E4:0.5 F4:0.5 E4:1 D4:1 | C4:1 D4:1 G3:2
            E4:1 E4:1 F4:1 G4:1 | G4:1 F4:1 E4:1 D4:1 | C4:1 C4:1 D4:1 E4:1 | D4:1.5 C4:0.5 C4:2
            """,
        Chords = """
            C:4 | G:4 | C:4 | G:4 | C:4 | G:4 | C:4 | G:2 C:2
            G:2 C:2 | G:2 C:2 | G:4 | C:2 G:2 | C:4 | G:4 | C:4 | G:2 C:2
            """,
        Transpose = 14,
        Tempo = 132,
        Leads = [Instruments.Piano],
        LeadLevel = 0.5,
        Accompaniment = Accompaniment.Arpeggio,
        ChordVoice = Instruments.Harp,
        ChordLevel = 0.055,
        BassLevel = 0.3,
    };

    /// <summary>"Old Hundredth" (1551), the doxology tune, on harp with a flute a third below.</summary>
    public static readonly Tune OldHundredth = new()
    {
        Title = "Old Hundredth",
        Melody = """
            C5:2 C5:1 B4:1 | A4:1 G4:1 C5:1 D5:1 | E5:4
            E5:2 E5:1 E5:1 | D5:1 C5:1 F5:1 E5:1 | D5:4
            C5:2 D5:1 E5:1 | D5:1 C5:1 A4:1 B4:1 | C5:4
            G5:2 E5:1 D5:1 | C5:1 F5:1 E5:1 D5:1 | C5:4
            """,
        Chords = "C:4 | Am:2 G:2 | C:4 | C:4 | G:2 F:2 | G:4 | C:4 | Dm:2 G:2 | C:4 | C:4 | F:2 G:2 | C:4",
        Transpose = -2,
        Tempo = 100,
        Leads = [Instruments.Harp],
        LeadLevel = 0.5,
        HarmonyFromPass = 0,
        HarmonyVoice = Instruments.Flute,
        Accompaniment = Accompaniment.Pad,
        ChordLevel = 0.08,
        BassLevel = 0.3,
    };
}
