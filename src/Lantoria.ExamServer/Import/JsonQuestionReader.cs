using Lantoria.ExamServer.Storage;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Lantoria.ExamServer.Import;

/// <summary>
/// Reads the JSON question-bank format (Import/README.md): one subject per file, its chapters,
/// sections and exam points nested, the questions under their exam point. Every problem is reported
/// with the line of the value it concerns; nothing is thrown for bad input.
/// </summary>
public static class JsonQuestionReader
{
    private static readonly JsonLoadSettings LoadSettings = new()
    {
        LineInfoHandling = LineInfoHandling.Load,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Error,
        CommentHandling = CommentHandling.Ignore,
    };

    public static ParsedQuestions ReadFile(string path) =>
        Read(File.ReadAllText(path), Path.GetFileName(path));

    public static ParsedQuestions Read(string text, string source)
    {
        JToken root;
        try
        {
            root = JToken.Parse(text, LoadSettings);
        }
        catch (JsonReaderException e)
        {
            return new([], [new ImportProblem(source, e.LineNumber, "not valid JSON: " + FirstSentence(e.Message))]);
        }
        var walk = new Walk(source);
        walk.Document(root);
        return new ParsedQuestions(walk.Questions, walk.Problems, walk.Province);
    }

    private static string FirstSentence(string message)
    {
        var cut = message.IndexOf(" Path '", StringComparison.Ordinal);
        if (cut < 0)
            cut = message.IndexOf(", line ", StringComparison.Ordinal);
        return (cut < 0 ? message : message[..cut]).TrimEnd();
    }

    private sealed class Walk(string source)
    {
        public List<ImportedQuestion> Questions { get; } = [];
        public List<ImportProblem> Problems { get; } = [];
        public string? Province { get; private set; }

        private static int Line(JToken token) => token is IJsonLineInfo info && info.HasLineInfo() ? info.LineNumber : 0;

        private void Problem(JToken at, string message)
        {
            if (Problems.Count < QuestionRules.MaxProblems)
                Problems.Add(new ImportProblem(source, Line(at), message));
        }

        public void Document(JToken root)
        {
            if (root is not JObject document)
            {
                Problem(root, "the file must hold one JSON object with \"subject\" and \"chapters\"");
                return;
            }
            Known(document, "document", "subject", "province", "chapters");
            var subject = 0;
            switch (document["subject"])
            {
                case null:
                    Problem(document, "\"subject\" is missing");
                    break;
                case JValue { Type: JTokenType.Integer or JTokenType.String } value when QuestionRules.TryParseSubject(value.ToString(), out subject):
                    break;
                case var other:
                    Problem(other, QuestionRules.SubjectHint);
                    break;
            }
            if (Text(document, "province", required: false) is { } province)
            {
                if (QuestionRules.CheckName("province", province) is { } error)
                    Problem(document["province"]!, error);
                else if (subject != 4)
                    Problem(document["province"]!, "only a 地方导游 file (subject 4) names a province");
                else
                    Province = province.Trim();
            }
            foreach (var chapter in Children(document, "chapters", "chapter"))
            {
                Known(chapter, "chapter", "name", "sections");
                var chapterName = Name(chapter, "chapter");
                foreach (var section in Children(chapter, "sections", "section"))
                {
                    Known(section, "section", "name", "points");
                    var sectionName = Name(section, "section");
                    foreach (var point in Children(section, "points", "exam point"))
                    {
                        Known(point, "exam point", "name", "questions");
                        var pointName = Name(point, "exam point");
                        foreach (var question in Children(point, "questions", "question"))
                            Question(question, subject, chapterName, sectionName, pointName);
                    }
                }
            }
        }

        private void Question(JObject item, int subject, string? chapter, string? section, string? point)
        {
            Known(item, "question", "type", "question", "options", "answer", "explanation1", "explanation2");
            var before = Problems.Count;
            var type = (QuestionType)0;
            if (item["type"] is not { } typeToken)
                Problem(item, "\"type\" is missing");
            else if (typeToken is not JValue { Type: JTokenType.Integer or JTokenType.String } || !QuestionRules.TryParseType(typeToken.ToString(), out type))
                Problem(typeToken, QuestionRules.TypeHint);

            var content = Text(item, "question", required: true);
            if (content is { } c && string.IsNullOrWhiteSpace(c))
                Problem(item["question"]!, "\"question\" is empty");

            var given = new List<string?>();
            var optionsToken = item["options"];
            if (optionsToken is JArray array)
            {
                foreach (var option in array)
                {
                    if (option is JValue { Type: JTokenType.String } text)
                        given.Add((string?)text);
                    else
                        Problem(option, "every option must be a text");
                }
            }
            else if (optionsToken is not null)
                Problem(optionsToken, "\"options\" must be an array of texts");
            else if (type is QuestionType.SingleChoice or QuestionType.MultipleChoice)
                Problem(item, "\"options\" is missing");

            var key = Text(item, "answer", required: true);
            var explanation1 = Text(item, "explanation1", required: false) ?? "";
            var explanation2 = Text(item, "explanation2", required: false) ?? "";

            if (type == 0 || Problems.Count > before)
                return;
            if (QuestionRules.CheckOptions(type, given, out var options) is { } optionError)
            {
                Problem(optionsToken ?? item, optionError);
                return;
            }
            if (QuestionRules.CheckAnswer(type, key, options.Count, out var answer) is { } answerError)
            {
                Problem(item["answer"] ?? item, answerError);
                return;
            }
            if (subject == 0 || chapter is null || section is null || point is null)
                return;
            Questions.Add(new ImportedQuestion(source, Line(item), subject, chapter, section, point, type,
                content!.Trim(), options, answer, explanation1.Trim(), explanation2.Trim()));
        }

        private IEnumerable<JObject> Children(JObject parent, string key, string what)
        {
            switch (parent[key])
            {
                case null:
                    Problem(parent, $"\"{key}\" is missing");
                    yield break;
                case JArray array:
                    if (array.Count == 0)
                        Problem(array, $"\"{key}\" is empty");
                    foreach (var child in array)
                    {
                        if (child is JObject item)
                            yield return item;
                        else
                            Problem(child, $"each {what} must be a JSON object");
                    }
                    yield break;
                case var other:
                    Problem(other, $"\"{key}\" must be an array");
                    yield break;
            }
        }

        private string? Name(JObject item, string what)
        {
            var name = Text(item, "name", required: true);
            if (name is null)
                return null;
            if (QuestionRules.CheckName($"{what} name", name) is { } error)
            {
                Problem(item["name"]!, error);
                return null;
            }
            return name.Trim();
        }

        private string? Text(JObject item, string key, bool required)
        {
            switch (item[key])
            {
                case null:
                    if (required)
                        Problem(item, $"\"{key}\" is missing");
                    return null;
                case JValue { Type: JTokenType.String } value:
                    return (string?)value;
                case var other:
                    Problem(other, $"\"{key}\" must be a text");
                    return null;
            }
        }

        private void Known(JObject item, string what, params string[] keys)
        {
            foreach (var property in item.Properties())
            {
                if (!keys.Contains(property.Name))
                    Problem(property, $"unknown key \"{property.Name}\" in a {what} (known: {string.Join(", ", keys)})");
            }
        }
    }
}
