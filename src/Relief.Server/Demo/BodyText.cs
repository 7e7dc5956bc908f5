using Relief.Server.Imaging;

namespace Relief.Server.Demo;

/// <summary>The running text of the demo pages: French magazine prose, its sentences drawn in a page's own order.</summary>
internal static class BodyText
{
    private static readonly string[] Sentences =
    [
        "Les premiers visiteurs arrivent avant l'aube, lorsque la vallée dort encore sous une brume légère.",
        "Au détour du sentier, le lac apparaît, immobile, et reflète les sommets comme un miroir posé sur l'herbe.",
        "Chaque saison change le paysage : la neige de janvier, les prairies fleuries de juin, les mélèzes dorés d'octobre.",
        "Les guides racontent volontiers l'histoire des bergers qui, pendant des siècles, ont traversé ces cols à pied.",
        "Il faut compter trois heures de marche pour atteindre le refuge, où l'on sert une soupe chaude aux randonneurs.",
        "La lumière du soir dessine les reliefs avec une précision que les photographes viennent chercher de très loin.",
        "Dans les villages, les fêtes d'été réunissent musiciens, artisans et producteurs autour des spécialités locales.",
        "Les scientifiques suivent de près le recul des glaciers, dont les mesures sont publiées chaque année.",
        "On peut aussi découvrir la région en train, par une ligne historique qui serpente entre les gorges et les viaducs.",
        "Le soir venu, le ciel se couvre d'étoiles, loin des lumières de la ville, et le silence devient presque total.",
        "Les familles apprécient les sentiers faciles, balisés et ponctués de panneaux qui expliquent la faune et la flore.",
        "Ceux qui préfèrent l'aventure choisiront l'ascension par l'arête, réservée aux alpinistes accompagnés.",
        "Cette page cache d'autres surprises : visez-la avec votre appareil et laissez-vous guider par les contenus.",
        "La rédaction remercie les habitants qui ont partagé leurs souvenirs, leurs photographies et leurs bonnes adresses.",
    ];

    /// <summary>The rubrics a page's kicker names.</summary>
    public static readonly string[] Rubrics =
        ["À LA UNE", "DÉCOUVERTE", "ÉVASION", "REPORTAGE", "EN IMAGES", "PORTRAIT", "DOSSIER", "RENCONTRE", "CARNET"];

    /// <summary>Words without end, a "¶" between paragraphs of two to four sentences, in an order of the page's own.</summary>
    public static IEnumerable<string> Words(DeterministicRandom random)
    {
        while (true)
        {
            var sentences = random.Next(2, 5);
            for (var s = 0; s < sentences; s++)
                foreach (var word in Sentences[random.Next(0, Sentences.Length)].Split(' '))
                    yield return word;
            yield return "¶";
        }
    }
}
