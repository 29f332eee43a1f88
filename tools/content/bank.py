"""Reading and writing the demo question files in their committed layout."""
import glob
import json
import os

HERE = os.path.dirname(os.path.abspath(__file__))
QUESTIONS = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Lantoria.ExamServer", "Content", "questions"))


def files():
    """(path, document) for every question file, in name order."""
    for path in sorted(glob.glob(os.path.join(QUESTIONS, "*.json"))):
        with open(path, encoding="utf-8") as f:
            yield path, json.load(f)


def questions(document):
    """Every question object of a document, in file order."""
    for chapter in document["chapters"]:
        for section in chapter["sections"]:
            for point in section["points"]:
                yield from point["questions"]


def save(path, document):
    with open(path, "w", encoding="utf-8") as f:
        json.dump(document, f, ensure_ascii=False, indent=2)
        f.write("\n")
