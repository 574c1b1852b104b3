/*
 * Pins down the built-in word list: its texts, its order, its size and the repeats it may contain.
 * The tests build fresh lists through SpellBook.BuildWordList and need no running level. Pairs is
 * a second, hand-kept copy of the list, compared row by row, so a change to a word must be made in
 * both places. The remaining tests cover properties of the list as a whole and the reply for a
 * language without text.
 */
using Quillmoor.Engine;
using Quillmoor.Scripts;
using static Quillmoor.Scripts.GameManager;

namespace Quillmoor.Game.Tests.Vocabulary;

/// <summary>
/// Other tests lean on the order checked here. They queue zero-based indices such as 11 for
/// sabiduría, 57 for rayar and 181 for the last row, and expect draws from 0 up to 182. Inserting
/// or removing a row in the middle therefore shifts the words those tests ask about, while a row
/// added at the end moves none of them but still changes the size they expect.
/// </summary>
public class WordListTests
{
    /// <summary>All 182 pairs, row by row, odd spellings included.</summary>
    public static TheoryData<int, string, string> Pairs => new()
    {
        { 1, "rasgarse", "tear" },
        { 2, "rascarse", "to scratch" },
        { 3, "componer", "to repair; to fix an object; to compose" },
        { 4, "estrarse", "to stretch" },
        { 5, "descomponer", "to break down (a machine)" },
        { 6, "codiciar", "to covet, desire" },
        { 7, "desapegarse", "to detach oneself" },
        { 8, "desapego", "indifference" },
        { 9, "desanimado", "discouraged" },
        { 10, "aferrarse", "to cling to" },
        { 11, "atarse", "to tie up" },
        { 12, "sabiduría", "wisdom" },
        { 13, "apego", "attachment, fondness" },
        { 14, "mora", "blackberry" },
        { 15, "calvo", "bald" },
        { 16, "caber", "to fit" },
        { 17, "comercio", "trade" },
        { 18, "satisfacer", "to satisfy" },
        { 19, "dentro de", "within (time frame)" },
        { 20, "inclinado", "inclined, sloping" },
        { 21, "empinado", "steep" },
        { 22, "disponer", "to arrange, to order" },
        { 23, "exponer", "to expose, to exhibit, to present" },
        { 24, "cortesía", "courtesy" },
        { 25, "lodo", "mud" },
        { 26, "gerente", "manager, director" },
        { 27, "coquetear con", "to flirt with" },
        { 28, "superación", "self-improvement" },
        { 29, "ahorrativo", "thrifty, frugal" },
        { 30, "amanecer", "dawn, to wake up in the morning" },
        { 31, "infarto", "heart attack" },
        { 32, "acorbardarse", "to be daunted by" },
        { 33, "atreverse", "to dare" },
        { 34, "sensato", "sensible, reasonable" },
        { 35, "dulcura", "sweetness" },
        { 36, "amargura", "bitterness, sorrow" },
        { 37, "repugnante", "disgusting, repugnant" },
        { 38, "tener simpatía", "to be friendly" },
        { 39, "manso", "gentle, tame" },
        { 40, "bondad", "goodness, kindness" },
        { 41, "huraño", "unsociable" },
        { 42, "impetuoso", "impulsive, hot-headed" },
        { 43, "decadencia", "decadence, decline" },
        { 44, "melancolía", "melancholy" },
        { 45, "projimo", "fellow man" },
        { 46, "ser menso", "to be a fool" },
        { 47, "aprisa", "hurriedly, rapidly" },
        { 48, "lucir", "to wear, to display, to shine" },
        { 49, "tibio", "lukewarm" },
        { 50, "payoso", "clown" },
        { 51, "jugeton", "playful" },
        { 52, "sapientísimo", "very wise" },
        { 53, "alejado", "far away" },
        { 54, "optimo", "best" },
        { 55, "pesimo", "awful, terrible, worst" },
        { 56, "pozo", "well (of water), pool" },
        { 57, "jocoso", "humorous" },
        { 58, "rayar", "to scratch" },
        { 59, "ladrar", "to bark" },
        { 60, "jadear", "to pant, gasp" },
        { 61, "voltear los pulgares", "to twiddle one's thumbs" },
        { 62, "apodo", "nickname" },
        { 63, "cochino", "pig, slob" },
        { 64, "folleto", "pamphlet" },
        { 65, "imponer", "to impose, enforce" },
        { 66, "reglamento", "regulation" },
        { 67, "sala de juntas", "boardroom" },
        { 68, "asombrarse de", "to be astonished at" },
        { 69, "arrepentirse de", "to regret" },
        { 70, "vacilar en", "to hesitate to" },
        { 71, "convenir en", "to agree on" },
        { 72, "soler", "to usually do something" },
        { 73, "a eso de", "at about (time)" },
        { 74, "de cuando en cuando", "from time to time" },
        { 75, "de bueno (mala) gana", "willingly (unwillingly)" },
        { 76, "en vano", "in vain, fruitlessly" },
        { 77, "en cuanto a", "regarding" },
        { 78, "en cuanto", "as soon as" },
        { 79, "en seguida", "immediately" },
        { 80, "en voz alta", "aloud" },
        { 81, "averiguar", "to find out" },
        { 82, "barrer", "to sweep" },
        { 83, "escoba", "broom, brush" },
        { 84, "huésped", "guest" },
        { 85, "jeraquía", "hierarchy" },
        { 86, "deshacer", "to undo, to destroy, to take apart" },
        { 87, "nos tocó vivir en una étapa de violencía", "we have no choice but to live in a time of violence" },
        { 88, "alentar", "to encourage" },
        { 89, "fastidiar", "to annoy" },
        { 90, "inquieto", "restless" },
        { 91, "afligirse", "to grieve" },
        { 92, "anhelar", "to long for" },
        { 93, "procurar", "to try to" },
        { 94, "bostezar", "to yawn" },
        { 95, "arar", "to plough" },
        { 96, "cucaradita", "teaspoon" },
        { 97, "derretirse", "to melt" },
        { 98, "huellas", "footprints" },
        { 99, "arrebatar", "to snatch, grab" },
        { 100, "arremeter", "charge, attack" },
        { 101, "comparecencia", "appearance in court" },
        { 102, "patear", "to kick, to stomp" },
        { 103, "trastorno", "disruption" },
        { 104, "pulga", "flea, thumb" },
        { 105, "corbardía", "cowardice" },
        { 106, "rogar", "to beg" },
        { 107, "suplicar", "to beg" },
        { 108, "rostro", "face" },
        { 109, "ilustre", "famous" },
        { 110, "flaco", "thin" },
        { 111, "ley seca", "prohibition" },
        { 112, "acaso", "perhaps" },
        { 113, "buque", "boat" },
        { 114, "aguantar", "to endure, to tolerate" },
        { 115, "saportar a alguien", "to put up with someone" },
        { 116, "padecer", "to suffer" },
        { 117, "atrevesar", "to cross (a river)" },
        { 118, "alzar", "to raise" },
        { 119, "arrojar", "to fling, to hurl, to throw" },
        { 120, "extrañar", "to miss (someone/something)" },
        { 121, "huir", "to flee" },
        { 122, "fugarse", "to run away" },
        { 123, "convidar", "to invite" },
        { 124, "cabello", "hair" },
        { 125, "hallar", "to find, to discover, to locate" },
        { 126, "acordarse", "to remember" },
        { 127, "semejante", "similar" },
        { 128, "afecto", "affection" },
        { 129, "colocar", "to put, place" },
        { 130, "asustar", "to frighten, to scare" },
        { 131, "acontecer", "to happen, occur" },
        { 132, "quebrar", "to break" },
        { 133, "disfrazarse", "to disguise oneself" },
        { 134, "pararse", "to stand up" },
        { 135, "imán", "magnet" },
        { 136, "encontrarse", "to meet each other" },
        { 137, "albañiles", "builders" },
        { 138, "leño", "firewood" },
        { 139, "abarrotar", "to pack, to fill up" },
        { 140, "sobrar", "to be left over" },
        { 141, "puesto que", "since, given that" },
        { 142, "ya que", "because, due to" },
        { 143, "de manera que", "so, so that, in such a way that" },
        { 144, "agarrar", "to get, to grab, to catch" },
        { 145, "apresurarse", "to hasten, to hurry, to rush" },
        { 146, "echarse a", "to begin to" },
        { 147, "negarse a", "to refuse to" },
        { 148, "oponerse a", "to be opposed to" },
        { 149, "haber de", "to have to" },
        { 150, "fiarse de", "to trust (in)" },
        { 151, "cesar de", "to stop" },
        { 152, "garras", "claws" },
        { 153, "uñas", "fingernails" },
        { 154, "pico", "beak" },
        { 155, "barranco", "ravine, cliff" },
        { 156, "codo", "elbow" },
        { 157, "susto", "fright, scare" },
        { 158, "desmayarse", "to faint" },
        { 159, "quebarse", "to break (a bone)" },
        { 160, "marchitar", "to wither, fade" },
        { 161, "ramas", "branches" },
        { 162, "botar", "to throw away" },
        { 163, "asentamiento", "settlement, camp" },
        { 164, "leñador", "lumberjack" },
        { 165, "acechar", "to stalk, spy on" },
        { 166, "canasta", "basket" },
        { 167, "entretenerse", "to entertain oneself" },
        { 168, "engañar", "to cheat; to deceive" },
        { 169, "meterse", "to get into, break into" },
        { 170, "meter", "to put" },
        { 171, "comerse", "to eat something all up" },
        { 172, "silbar", "to whistle" },
        { 173, "su merecido", "his/her just deserts" },
        { 174, "merecer", "to deserve" },
        { 175, "escarmiento", "warning, lesson" },
        { 176, "voz ronca", "husky voice" },
        { 177, "roncar", "to snore" },
        { 178, "dar media vuelta", "to turn around" },
        { 179, "ramo de flores", "bouquet of flowers" },
        { 180, "enseguida", "immediately" },
        { 181, "abalanzarse", "to leap on, to rush" },
        { 182, "ahogarse", "to suffocate, to drown" },
    };

    /// <summary>
    /// Each row of Pairs runs as its own case, so a failure names the row and both texts. A row
    /// missing from Pairs would go unnoticed here, as would an extra word at the end of the list;
    /// the count of 182 in the next test is what catches the extra word.
    /// </summary>
    [Theory]
    [MemberData(nameof(Pairs))]
    public void Rows_hold_their_exact_texts(int row, string spanish, string english)
    {
        // Rows count from 1 and the list from 0, so row 12 is read at index 11. The list is built
        // anew for each case.
        var spell = SpellBook.BuildWordList()[row - 1];
        // Reads through getValueForLanguage and not the fields, so this also proves that each
        // language returns its own side of the pair.
        Assert.Equal(spanish, spell.getValueForLanguage(supportedLanguage.Spanish));
        Assert.Equal(english, spell.getValueForLanguage(supportedLanguage.English));
    }

    /// <summary>
    /// Spanish texts must differ, so a Spanish question points to one pair. English texts may
    /// repeat, which means a drawn wrong answer can read the same as the right one;
    /// QuestionManagerTests shows that such an answer is judged correct. A new pair whose English
    /// is already in the list therefore has to be added to the expected repeats below.
    /// </summary>
    [Fact]
    public void The_list_has_182_pairs_with_unique_spanish_and_three_repeated_english_texts()
    {
        var spells = SpellBook.BuildWordList();
        Assert.Equal(182, spells.Count);
        // Ordinal comparison tells accents, capitals and spaces apart, so "en seguida" and
        // "enseguida" count as two Spanish texts although both mean "immediately".
        Assert.Equal(182, spells.Select(s => s._spanish).Distinct(StringComparer.Ordinal).Count());
        // Groups the pairs by English text and keeps the groups with more than one member. Rows 79
        // and 180 share "immediately", rows 106 and 107 "to beg", and rows 2 and 58 "to scratch".
        // Sorting makes the result independent of the order in which the groups appear.
        var repeated = spells.GroupBy(s => s._english, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).Order(StringComparer.Ordinal);
        Assert.Equal(["immediately", "to beg", "to scratch"], repeated);
        // Both maxima come from row 87, the one full sentence in the list. They are exact, so a
        // longer text fails here and draws attention to the longest line the panels have to show.
        Assert.Equal(40, spells.Max(s => s._spanish.Length));
        Assert.Equal(51, spells.Max(s => s._english.Length));
        // Answers are judged by exact text, so a stray space at either end would become part of
        // the word. Only the Spanish side is checked for this here.
        Assert.All(spells, s => Assert.Equal(s._spanish.Trim(), s._spanish));
    }

    /// <summary>
    /// A language without text gives a fixed notice and a log entry, not an exception or null, so a
    /// caller that does not look at the result would show the notice as if it were a word.
    /// </summary>
    [Fact]
    public void French_has_no_text_and_says_so_once_on_the_log()
    {
        // The log is shared static state, so entries from earlier work have to go before this test
        // counts its own.
        Log.Clear();
        var spell = new Spell("calvo", "bald");
        Assert.Equal("No data for Language!", spell.getValueForLanguage(supportedLanguage.French));
        // Single fails on no entry as well as on two, so the message has to be logged exactly once
        // per request.
        Assert.Single(Log.Entries, e => e.Message == "Error, no data for spell value!");
    }

    /// <summary>
    /// Two lists must agree in content but share no spell object, so whatever is done to a spell
    /// from one list cannot reach the other. A cached list returned twice would pass the first
    /// check and fail the second.
    /// </summary>
    [Fact]
    public void Each_build_makes_new_spell_objects()
    {
        var first = SpellBook.BuildWordList();
        var second = SpellBook.BuildWordList();
        // Compares tuples of the two texts, which are equal by value, and so checks content and
        // order without depending on how Spell itself defines equality.
        Assert.Equal(first.Select(s => (s._spanish, s._english)), second.Select(s => (s._spanish, s._english)));
        // Zip pairs the spells by position and stops at the shorter list. The comparison above has
        // already shown that the lengths are equal, so no spell is left out.
        Assert.All(first.Zip(second), pair => Assert.NotSame(pair.First, pair.Second));
    }
}
