/*
 * Turns the tables and lists that OlderJson decodes into typed statistics rows.
 * StatisticSummaryDTO.Init is the outermost reader: it picks the lists out of the reply and gives
 * each summary, weekly and operation element to the Init of a fresh row, and OperationSummary.Init
 * does the same for its levels. Rows read their keys mostly through SummaryReport, which raises a
 * report when a required key is missing or a number cannot be read, and leaves the field as it
 * was. Subject figures take a quieter way, with 0 for what cannot be read and no report.
 */
using System.Collections;
using System.Diagnostics;
using Nubiro.Core.Entities.Statistic;

namespace Nubiro.Core.Entities.Statistic
{
    /// <summary>Reports of the statistics readers: one error event per missing or unreadable element.</summary>
    internal static class SummaryReport
    {
        /// <summary>
        /// Joins the parts into one message: a null table in LevelSummary gives "LevelSummary
        /// Error, Hashtable is null.".
        /// </summary>
        public static void Raise(string record, string ending, IDictionary? table) =>
            NubiroError.ThrowNubiroError(record + " Error, " + ending, table, new StackTrace(true), true);

        public static void NoTable(string record) => Raise(record, "Hashtable is null.", null);
        public static void Missing(string record, string field, IDictionary table) => Raise(record, "Hashtable does not contain '" + field + "' element.", table);
        public static void NotInt(string record, string field, IDictionary table) => Raise(record, "Cannot parse '" + field + "' element as Int32.", table);
        public static void NotDouble(string record, string field, IDictionary table) => Raise(record, "Cannot parse '" + field + "' element as Double.", table);

        /// <summary>
        /// The key is looked up in the table, while the field serves only the message, so reports
        /// name the C# member and not the JSON key. A key that is present with null is reported
        /// even when it is not required, because TryInt refuses null.
        /// </summary>
        public static void ReadInt(string record, IDictionary table, string key, string field, bool required, ref int target)
        {
            if (!table.Contains(key)) { if (required) Missing(record, field, table); return; }
            // The value goes through a local because TryInt sets its out argument to 0 on failure;
            // passing the target itself would wipe the value it held.
            if (OlderJson.TryInt(table[key], out var v)) target = v;
            else NotInt(record, field, table);
        }

        /// <summary>
        /// Works as ReadInt does, but TryDouble also refuses booleans and values that are not
        /// finite. The number 12.5 and the text "12.5" both read as 12.5.
        /// </summary>
        public static void ReadDouble(string record, IDictionary table, string key, string field, bool required, ref double target)
        {
            if (!table.Contains(key)) { if (required) Missing(record, field, table); return; }
            if (OlderJson.TryDouble(table[key], out var v)) target = v;
            else NotDouble(record, field, table);
        }

        /// <summary>
        /// Null comes back both for a missing key and for a null value, so a caller that must tell
        /// them apart checks Contains itself. A number becomes invariant text: 7 gives "7".
        /// </summary>
        public static string? ReadText(string record, IDictionary table, string key, string field, bool required)
        {
            if (!table.Contains(key)) { if (required) Missing(record, field, table); return null; }
            return table[key] is null ? null : OlderJson.Text(table[key]);
        }
    }

    /// <summary>One summary row of a player.</summary>
    public class ASummary
    {
        /// <summary>
        /// These must stay fields: Init passes the numeric ones by ref, which C# does not allow for
        /// properties.
        /// </summary>
        public int Grade;
        public int AnswersCount;
        public double FirstAttemptPercent;
        public double CorrectAnswersPercent;
        public string? PlayerId;

        /// <summary>Fills the row from one decoded table; no key is required.</summary>
        public virtual void Init(IDictionary? table)
        {
            // The runtime type's name, so the keys read here for a SubtopicSummary are reported
            // under that name.
            var name = GetType().Name;
            if (table is null) { SummaryReport.NoTable(name); return; }
            SummaryReport.ReadDouble(name, table, "correctAnswersPercent", nameof(CorrectAnswersPercent), false, ref CorrectAnswersPercent);
            // Both keys fill the same field and this one is read last, so it wins:
            // correctAnswersPercent 40 with correct 55 ends as 55. If "correct" is unreadable, 40
            // stays and a report is raised.
            SummaryReport.ReadDouble(name, table, "correct", nameof(CorrectAnswersPercent), false, ref CorrectAnswersPercent);
            SummaryReport.ReadInt(name, table, "grade", nameof(Grade), false, ref Grade);
            SummaryReport.ReadInt(name, table, "answersCount", nameof(AnswersCount), false, ref AnswersCount);
            SummaryReport.ReadDouble(name, table, "firstAttemptPercent", nameof(FirstAttemptPercent), false, ref FirstAttemptPercent);
            // A missing key keeps the present id, while a null value clears it.
            if (table.Contains("playerId")) PlayerId = table["playerId"] is null ? null : OlderJson.Text(table["playerId"]);
        }
    }

    /// <summary>
    /// Adds times and a name to the base row. Unlike the base keys, these four are required, and
    /// each missing one raises its own report.
    /// </summary>
    public class SubtopicSummary : ASummary
    {
        public string? LocalisedName;
        public string? EnglishName;
        public double GradeAnswersPercent;
        public double GradeAverageTime;
        public double AverageTime;

        public override void Init(IDictionary? table)
        {
            base.Init(table);
            // The base call has already reported the null table, so this only stops the reads
            // below.
            if (table is null) return;
            const string name = nameof(SubtopicSummary);
            SummaryReport.ReadDouble(name, table, "averageTime", nameof(AverageTime), true, ref AverageTime);
            SummaryReport.ReadDouble(name, table, "gradeAnswersPercent", nameof(GradeAnswersPercent), true, ref GradeAnswersPercent);
            SummaryReport.ReadDouble(name, table, "gradeAverageTime", nameof(GradeAverageTime), true, ref GradeAverageTime);
            var text = SummaryReport.ReadText(name, table, "name", nameof(LocalisedName), true);
            // Without the check a missing "name" would clear both names. One value fills the two,
            // so they are equal after a read.
            if (table.Contains("name")) { LocalisedName = text; EnglishName = text; }
        }
    }

    public class LevelSummary
    {
        public int Level;
        public double CorrectAnswersPercent;

        public void Init(IDictionary? table)
        {
            const string name = nameof(LevelSummary);
            if (table is null) { SummaryReport.NoTable(name); return; }
            SummaryReport.ReadInt(name, table, "level", nameof(Level), true, ref Level);
            SummaryReport.ReadDouble(name, table, "correctAnswersPercent", nameof(CorrectAnswersPercent), true, ref CorrectAnswersPercent);
        }
    }

    public class OperationSummary
    {
        public string? PlayerId;
        public string? LocalisedName;
        public string? EnglishName;
        public int LevelsCovered;
        public int TotalLevelsCount;
        public LevelSummary[]? Levels;

        public void Init(IDictionary? table)
        {
            const string name = nameof(OperationSummary);
            if (table is null) { SummaryReport.NoTable(name); return; }
            SummaryReport.ReadInt(name, table, "levelsCovered", nameof(LevelsCovered), true, ref LevelsCovered);
            SummaryReport.ReadInt(name, table, "totalLevelsCount", nameof(TotalLevelsCount), true, ref TotalLevelsCount);
            // The check comes first so that a missing key is reported once and PlayerId is not
            // overwritten with null.
            if (table.Contains("playerId")) PlayerId = SummaryReport.ReadText(name, table, "playerId", nameof(PlayerId), true);
            else SummaryReport.Missing(name, nameof(PlayerId), table);
            if (table.Contains("operation"))
            {
                var text = SummaryReport.ReadText(name, table, "operation", nameof(LocalisedName), true);
                LocalisedName = text;
                EnglishName = text;
            }
            else SummaryReport.Missing(name, nameof(LocalisedName), table);
            // Read last, because both failures here leave the method. Levels then keeps its value,
            // null in a fresh row, while an empty list gives an empty array.
            if (!table.Contains("levels")) { SummaryReport.Missing(name, nameof(Levels), table); return; }
            if (table["levels"] is not IList list) { SummaryReport.Raise(name, "'Levels' element is not an ArrayList.", table); return; }
            var rows = new List<LevelSummary>(list.Count);
            foreach (var element in list)
            {
                var row = new LevelSummary();
                // An element that is not a table becomes null here: Init reports it and the row is
                // still added with its defaults, so Levels[i] matches element i.
                row.Init(element as IDictionary);
                rows.Add(row);
            }
            Levels = rows.ToArray();
        }
    }
}

namespace Nubiro.Core.Entities.DTO
{
    /// <summary>The older API's statistics reply: summary and weekly rows, per-subject and per-operation figures.</summary>
    public class StatisticSummaryDTO
    {
        public ASummary[]? Summary;
        public ASummary[]? Weekly;
        /// <summary>
        /// Holds two entries per subject: "maths" with correct 80 and amount 12 gives
        /// "mathscorrect" = 80 and "mathsamount" = 12. Keys are case-sensitive.
        /// </summary>
        public Dictionary<string, float> Subjects = new(StringComparer.Ordinal);
        public OperationSummary[]? Operations;

        public void Init(IDictionary? table)
        {
            // Replaced before the null check, so a null table leaves Subjects empty while the
            // arrays keep their earlier rows.
            Subjects = new Dictionary<string, float>(StringComparer.Ordinal);
            if (table is null)
            {
                NubiroError.ThrowNubiroError("StatisticSummaryDTO Error, Hashtable is null.", (string?)null, new StackTrace(true), true);
                return;
            }
            // A key that is absent or holds something other than a list is passed over without a
            // report.
            if (table["summary"] is IList summary) Summary = Rows(summary);
            if (table["weekly"] is IList weekly) Weekly = Rows(weekly);
            if (table["subjects"] is IList subjects)
            {
                foreach (var element in subjects)
                {
                    if (element is not IDictionary s) continue;
                    // A missing or unreadable figure counts as 0; an amount of 2.5 is no whole
                    // number and also gives 0.
                    var correct = OlderJson.TryDouble(s["correct"], out var c) ? (float)c : 0f;
                    var amount = OlderJson.TryInt(s["amount"], out var a) ? a : 0;
                    if (!s.Contains("subject")) continue;
                    var subject = OlderJson.Text(s["subject"]);
                    // A subject named twice keeps its first figures.
                    Subjects.TryAdd(subject + "correct", correct);
                    // The amount is widened to float, which holds whole numbers exactly up to
                    // 16,777,216.
                    Subjects.TryAdd(subject + "amount", amount);
                }
            }
            if (table["operations"] is IList operations)
            {
                var rows = new List<OperationSummary>(operations.Count);
                foreach (var element in operations)
                {
                    var row = new OperationSummary();
                    row.Init(element as IDictionary);
                    rows.Add(row);
                }
                Operations = rows.ToArray();
            }
        }

        /// <summary>
        /// Gives one row per element, in the list's order; an element that is not a table is
        /// reported by Init and stays as a row of defaults.
        /// </summary>
        private static ASummary[] Rows(IList list)
        {
            var rows = new List<ASummary>(list.Count);
            foreach (var element in list)
            {
                var row = new ASummary();
                row.Init(element as IDictionary);
                rows.Add(row);
            }
            return rows.ToArray();
        }
    }

    /// <summary>The older API's summary of a player (the older statistics service answers none).</summary>
    public class Summary : ADbObject
    {
        public string? PlayerId;
        public int Grade;
        public int QuestionsAnswered;
        public double FirstAttemptPercent;
        public double CorrectPercent;
        public ASummary[]? Weekly;
        public Dictionary<string, float>? Subjects;
        public OperationSummary[]? Operations;
    }
}
