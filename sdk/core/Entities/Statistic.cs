/*
 * Carries correct-answer counts per subject and per week in two separate lists, either possibly
 * null.
 */
namespace Nubiro.Core.Entities.Statistic;

public class StatisticObject
{
    public List<SubjectStat>? subjectStat;
    public List<WeekStat>? weekStat;
}

public class SubjectStat
{
    public string? subject;
    public int amount;
    public int correct;
}

public class WeekStat
{
    public int week;
    public int correct;
}
