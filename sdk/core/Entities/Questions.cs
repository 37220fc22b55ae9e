using Nubiro.Engine.Json;
using Nubiro.Core.Entities;

namespace Nubiro.Core.Entities.Questions;

/// <summary>The question batch of one subtopic.</summary>
public class Question40
{
    public List<Template40>? templates;
    public int level;
    public string? questionStyle;
    public List<QList>? qList;
    public bool tutorial;
    public Operation40? operation;
    public Subtopic40? subtopic;
}

public class Template40
{
    /// <summary>The visual-hint number, a number or a text; its text form is used.</summary>
    public JsonAny? vhNum;
    public string? text;
    public string? tag;
    public string? id;
    public string? audio;
}

/// <summary>One question item of a batch.</summary>
public class QList
{
    public string? subtopicId;
    public List<string>? options;
    public string? topic;
    public string? inputMethod;
    public int id;
    public List<string>? categoryIdQuestion;
    public string? templateid;
    public List<int>? answer;
    public string? mathRep;
    public List<string>? categoryIdVh;
    public string? qtext;
    public JsonAny? varVals;
    /// <summary>1 shows a three-option question's options as operation symbols.</summary>
    public int sublevel;
    /// <summary>The parts of an item that asks for them on the way to its answer; absent in most items.</summary>
    public List<SubquestionItem>? sqList;
}

public class Operation40
{
    public int stOrder;
    public string? name;
}

public class Subtopic40
{
    public int stOrder;
    public string? name;
}

/// <summary>The question as the screens show it, built from the batch.</summary>
public class Question : ADbObject
{
    public string? operation;
    public int sublevel;
    public string? subtopicId;
    public string? text;
    public string? mathRep;
    public List<int>? answer;
    public List<string>? options;
    public string? tag;
    public List<SubquestionItem>? sqList;
    public List<QuestionVar>? vars;
    public string? VHName;
    public Dictionary<string, string>? varVals;
    public string? inputMethod;
    public string? audio;
    public List<string>? categoryIdQuestion;
    public List<string>? categoryIdVh;
    public string? qText;
}

/// <summary>A sub-question of an item; the screens count them.</summary>
public class SubquestionItem
{
    public int sqnum;
    public int sqtype;
    public int answer;
    public string? sqtext;
    public string? sqAt;
    public List<string>? options;
}

/// <summary>A question variable of the older API.</summary>
public class QuestionVar
{
    public string? varType;
    public int num;
}
